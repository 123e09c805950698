using System.Collections;
using System.Globalization;

namespace Tessera.Engine.Net;

/// <summary>Ordered name/value pairs sent as an application/x-www-form-urlencoded body.</summary>
public sealed class WebForm : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public int Count => _fields.Count;

    public WebForm Add(string name, string value)
    {
        _fields.Add(new(name, value));
        return this;
    }

    /// <summary>Integers are sent as their decimal text.</summary>
    public WebForm Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
