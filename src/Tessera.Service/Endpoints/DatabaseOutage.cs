using System.Data.Common;

namespace Tessera.Service.Endpoints;

/// <summary>
/// A request the database fails (lost, restarting, out of reach) is answered with the envelope's
/// refusal, which the application shows as its failure message, instead of an error page; the
/// connection pool opens fresh connections once the database is back. Each write is one
/// transaction, so nothing is half-written.
/// </summary>
internal static class DatabaseOutage
{
    public const string Message = "服务暂时不可用,请稍后再试";

    public static void Use(WebApplication app, ILogger log) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (DbException e) when (!context.Response.HasStarted)
        {
            log.LogWarning("The database failed a request to {Path}: {Reason}", context.Request.Path, e.Message);
            context.Response.Clear();
            await Answer.Refused(Message).ExecuteAsync(context);
        }
    });
}
