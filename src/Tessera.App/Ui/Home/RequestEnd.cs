namespace Tessera.App.Ui.Home;

/// <summary>
/// Watches a request for the case its routine ends it without calling back (a refusal of an
/// authorised request, an unknown status, an answer that does not decode), or its callback threw
/// before it was done: the screen that waits for the callback must not stay blocked.
/// </summary>
public sealed class RequestEnd
{
    private bool _calledBack;

    /// <summary>Wraps a callback so that its return marks the request answered; one that throws leaves it unanswered.</summary>
    public Action<TState, TRecord> Answered<TState, TRecord>(Action<TState, TRecord> callback) => (state, record) =>
    {
        callback(state, record);
        _calledBack = true;
    };

    /// <inheritdoc cref="Answered{TState, TRecord}"/>
    public Action Answered(Action callback) => () =>
    {
        callback();
        _calledBack = true;
    };

    /// <summary>Runs <paramref name="unanswered"/> on the main loop when the request ends with no callback returned.</summary>
    public async Task Unanswered(Task request, Action unanswered)
    {
        await request;
        if (!_calledBack) unanswered();
    }
}
