/*
 * Lets an operator announce a text, switch maintenance, close a session or list session ids
 * through HTTP routes that call straight into the running GameServer. One filter on the route
 * group guards them all, so a new route belongs on that group.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Parkside.Server.Game;

namespace Parkside.Server.Hosting;

/// <summary>Operator actions over HTTP, answered only for callers on this machine.</summary>
internal static class AdminEndpoint
{
    public sealed record AnnounceBody(string? Text);
    public sealed record MaintenanceBody(bool On);
    public sealed record CloseBody(string? SessionId, int Reason);

    public static void Map(WebApplication app, GameServer game)
    {
        // Runs before each handler; a connection without a remote address gets 403 as well.
        var admin = app.MapGroup("/admin").AddEndpointFilter(async (ctx, next) =>
            ctx.HttpContext.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip)
                ? await next(ctx).ConfigureAwait(false)
                : Results.StatusCode(StatusCodes.Status403Forbidden));

        admin.MapPost("/announce", (AnnounceBody body) =>
        {
            // 500 characters still pass, 501 do not.
            if (string.IsNullOrWhiteSpace(body.Text) || body.Text.Length > 500)
            {
                return Results.BadRequest();
            }
            game.Announce(body.Text);
            return Results.Ok();
        });
        admin.MapPost("/maintenance", (MaintenanceBody body) =>
        {
            game.Maintenance = body.On;
            return Results.Ok();
        });
        // A missing id and a session the game could not close both answer 404.
        admin.MapPost("/close-session", (CloseBody body) =>
            body.SessionId is { } id && game.CloseSession(id, body.Reason) ? Results.Ok() : Results.NotFound());
        admin.MapGet("/sessions", () => Results.Json(game.SessionIds()));
    }
}
