/*
 * Opens a room model, prints what was found and turns the verdict into an exit code. RunAsync
 * leaves the opening and the listing to RoomFile and adds just the closing line, on the error
 * stream for an unusable room and on the output for a usable one.
 */
using System.CommandLine;

namespace Tessera.Service.Admin.Rooms;

/// <summary>"check-room &lt;file&gt;": opens a room model as the application would and says what it found; changes nothing.</summary>
internal sealed class CheckRoomCommand : AdminCommand
{
    private readonly Argument<string> _file = new("file") { Description = "the room model, a .glb or .gltf file" };

    public override Command Define() =>
        new("check-room", "Opens a room model as the application does and lists its surfaces, camera, overlay and glass, " +
                          "with what it lacks (warnings) and what keeps it from being used (errors).") { _file };

    public override Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        string path = parse.GetRequiredValue(_file);
        // A missing file, or one that does not read as glTF, leaves here as an AdminRefusal,
        // before anything is printed. The result is disposable and has to outlive Tell and the
        // counts below.
        using var check = RoomFile.Check(path);
        var console = session.Console;
        RoomFile.Tell(check, path, console.Out, console.Error);
        // Errors alone decide the exit code path through IsUsable; warnings are merely counted in
        // the closing line.
        if (!check.IsUsable)
        {
            console.Error.WriteLine($"check-room: the room cannot be used: {Plural(check.Errors.Count, "error")}.");
            return Task.FromResult(ExitCodes.NothingDone);
        }
        console.Out.WriteLine($"the room can be imported ({Plural(check.Warnings.Count, "warning")}).");
        return Task.FromResult(ExitCodes.Done);
    }

    private static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
