/*
 * Turns a room model and its descriptive options into a listed room. RunAsync first settles the
 * options and any given picture, then opens and checks the model, and only then stores the bundle
 * and the picture. The keys returned by those two uploads go into the record that AddRoom lists,
 * so the uploads must precede it. A refusal along the way is thrown as AdminRefusal instead of
 * being returned as an exit code.
 */
using System.CommandLine;
using Tessera.Service.Store;

namespace Tessera.Service.Admin.Rooms;

/// <summary>
/// "import-room &lt;file&gt; --name … --function … --style … [--thumbnail picture]": checks the room as
/// "check-room" does, packs its bundle, draws its picture unless one is given, and lists it in the
/// browser. The files go in first under keys of their own; the room is listed by one statement
/// after them, so a failure on the way lists nothing.
/// </summary>
internal sealed class ImportRoomCommand : AdminCommand
{
    private readonly Argument<string> _file = new("file") { Description = "the room model, a .glb or .gltf file" };
    private readonly Option<string> _name = new("--name") { Description = "the room's name in the browser", Required = true };
    private readonly Option<string> _function = new("--function") { Description = "the room's use, by id or name", Required = true };
    private readonly Option<string> _style = new("--style") { Description = "the room's style, by id or name", Required = true };
    private readonly Option<string> _thumbnail = new("--thumbnail") { Description = "its picture in the browser (JPEG, PNG or WebP); drawn from the model when not given" };

    public override Command Define() =>
        new("import-room", "Checks a room model as check-room does and lists it in the browser.") { _file, _name, _function, _style, _thumbnail };

    public override async Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        string path = parse.GetRequiredValue(_file);
        string name = parse.GetRequiredValue(_name).Trim();
        // The name was trimmed above, so one made of blanks alone is refused here too.
        if (name.Length == 0) throw new AdminRefusal("--name is empty");
        int function = session.FunctionId(parse.GetRequiredValue(_function));
        int style = session.StyleId(parse.GetRequiredValue(_style));
        CheckedPicture? given = null;
        if (parse.GetValue(_thumbnail) is { } picturePath)
        {
            // A given picture is checked before the model is opened, so a bad one is refused
            // without the work of packing the room. Check yields either a picture or the refusal
            // text that completes this message.
            var (picture, refusal) = CataloguePictures.Check(picturePath, session.MaxPicturePixels);
            given = picture ?? throw new AdminRefusal("the thumbnail " + refusal);
        }

        var console = session.Console;
        using var check = RoomFile.Check(path);
        RoomFile.Tell(check, path, console.Out, console.Error);
        // Tell has already printed each error, hence "above". Everything below may rely on a
        // usable check, including the non-null Template that the drawing needs.
        if (!check.IsUsable) throw new AdminRefusal($"{path} cannot be used as a room ({check.Errors.Count} errors above)");

        // Drawing happens before the first upload, so a failure in it leaves no file stored. The
        // extension travels with the bytes: a given picture keeps its own, a drawn one is stored
        // as .jpg.
        var (thumbnail, extension) = given is not null ? (given.Bytes, given.Extension) : (RoomPicture.Draw(check.Template!), ".jpg");
        string bundleKey = await session.PutCatalogueFileAsync("rooms", check.Bundle, ".zip", cancel);
        string thumbnailKey = await session.PutCatalogueFileAsync("rooms", thumbnail, extension, cancel);
        // Last point at which cancelling stops the listing, since AddRoom takes no token.
        cancel.ThrowIfCancellationRequested();
        int id = session.Store.AddRoom(new NewRoom(name, function, style, thumbnailKey, bundleKey), session.Clock.GetUtcNow());

        // Whole kilobytes plus one, so a small bundle never shows as 0 KB: 500 bytes give 1, 5000
        // bytes give 4 + 1 = 5.
        console.Out.WriteLine($"listed room {id} \"{name}\" ({check.Surfaces.Count} surfaces, bundle {check.Bundle.Length / 1024 + 1} KB, " +
                              (given is not null ? "its picture as given)" : "its picture drawn from the model)"));
        return ExitCodes.Done;
    }
}
