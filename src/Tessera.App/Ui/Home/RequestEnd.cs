namespace Tessera.App.Ui.Home;

/// <summary>
/// Watches a request for the case its routine ends it without calling back (a refusal of an
/// authorised request, an unknown status, an answer that does not decode): the screen that waits
/// for the callback must not stay blocked.
/// </summary>
public sealed class RequestEnd
{
    private bool _calledBack;

    /// <summary>Wraps a callback so that calling it marks the request answered.</summary>
    public Action<TState, TRecord> Answered<TState, TRecord>(Action<TState, TRecord> callback) => (state, record) =>
    {
        _calledBack = true;
        callback(state, record);
    };

    /// <inheritdoc cref="Answered{TState, TRecord}"/>
    public Action Answered(Action callback) => () =>
    {
        _calledBack = true;
        callback();
    };

    /// <summary>Runs <paramref name="unanswered"/> on the main loop when the request ends with no callback made.</summary>
    public async Task Unanswered(Task request, Action unanswered)
    {
        await request;
        if (!_calledBack) unanswered();
    }
}
