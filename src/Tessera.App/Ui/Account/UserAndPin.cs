using System.Text;
using System.Text.Json;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;

namespace Tessera.App.Ui.Account;

/// <summary>
/// The remembered sign-in: "Login.json" in the data folder, one object with "User" then "Pin" and
/// a line break, replaced whole on every write. A password is kept only as the key store's
/// protected text; a plain "Pin" (an older file) is still taken as the password itself.
/// </summary>
public sealed record UserAndPin(string User, string Pin)
{
    public const string FileName = "Login.json";

    public static string FilePath => Path.Combine(Device.DataFolder, FileName);

    /// <summary>Writes the mobile number and the password; empty strings forget the sign-in.</summary>
    public static void Save(string user, string password)
    {
        var pin = password.Length == 0 ? "" : Device.KeyStore.Protect(password);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("User", user);
            json.WriteString("Pin", pin);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        AtomicFile.Write(FilePath, buffer.ToArray());
    }

    /// <summary>
    /// The remembered mobile number and password (the password in the clear); null when nothing
    /// usable is there: no file, a file that does not read, or a protected password this key
    /// cannot open.
    /// </summary>
    public static UserAndPin? Load()
    {
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("当前路径文件不存在，请检查");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("User", out var user) || user.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("Pin", out var pin) || pin.ValueKind != JsonValueKind.String)
            {
                Log.Info("当前路径文件不存在，请检查");
                return null;
            }
            var stored = pin.GetString()!;
            if (!KeyStore.IsProtected(stored))
            {
                Log.AddSecret(stored);
                return new UserAndPin(user.GetString()!, stored);
            }
            if (Device.KeyStore.TryUnprotect(stored, out var password))
            {
                Log.AddSecret(password);
                return new UserAndPin(user.GetString()!, password);
            }
            Log.Warning("The remembered password does not open with this key; it must be typed again.");
            return null;
        }
        catch (JsonException)
        {
            Log.Info("当前路径文件不存在，请检查");
            return null;
        }
    }
}
