using System.Globalization;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Save;

/// <summary>
/// Writes a captured design's faces into the image cache folder, uploads them one after another,
/// and posts the design one frame after the last upload. The design counts as saved only when the
/// service answers success. Any failure stops the save, says why (<see cref="Tell"/>), keeps what was done (files,
/// uploaded faces) and keeps the design pending, so that the next save in its room finishes it
/// without capturing again.
/// </summary>
public sealed class DesignSave : Component
{
    private static DesignSave? _instance;

    /// <summary>The save of the current world, made on first use.</summary>
    public static DesignSave Current
    {
        get
        {
            if (_instance is { IsDestroyed: false } live && World.Current.RootObjects.Contains(live.gameObject)) return live;
            _instance = new SceneObject(nameof(DesignSave)).AddComponent<DesignSave>();
            return _instance;
        }
    }

    /// <summary>The clock design ids are read from.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The design whose save stopped before it was saved, or null.</summary>
    public PendingDesign? Pending { get; private set; }

    /// <summary>Whether a save is running (from the first file write to the post's answer).</summary>
    public bool IsSaving { get; private set; }

    /// <summary>Raised with the design id (the replaced design's when it replaced one) when the service has kept the design.</summary>
    public event Action<string>? Saved;

    /// <summary>Raised with true when a save starts and with false when it has ended, before <see cref="Saved"/> or <see cref="Failed"/>.</summary>
    public event Action<bool>? SavingChanged;

    /// <summary>Raised with the message for the user when a save stopped, once <see cref="Tell"/> has told it; the save panel comes back to retry.</summary>
    public event Action<string>? Failed;

    /// <summary>
    /// Tells the user why a save stopped, whatever screen is up by then (the editing screen may be
    /// gone before an upload fails): the screen stack's message box, set once at start.
    /// </summary>
    public static Action<string>? Tell { get; set; }

    public const string WriteFailedMessage = "场景图片保存失败,请检查存储空间后重试";
    public const string UploadFailedMessage = "场景图片上传失败,请检查网络后重试";
    public const string PostFailedMessage = "场景保存失败,请检查网络后重试";
    public const string RefusedMessage = "场景保存失败,请重试";
    public const string ConfirmText = "确定";

    /// <summary>Starts saving a freshly captured design: its six encoded faces and the scene-state document's JSON text.</summary>
    public Task Send360AndSaveScene(IReadOnlyList<byte[]> faces, string document)
    {
        if (faces.Count != DesignFaces.Suffixes.Count)
            throw new ArgumentException($"a design has {DesignFaces.Suffixes.Count} faces, got {faces.Count}", nameof(faces));
        // a replaced design keeps its id; its faces get new names, as stored faces are never overwritten
        string id = FreeId(DesignFaces.DesignId(Clock.GetUtcNow().UtcDateTime), Clock);
        var continued = EditingSession.Current.Continued;
        Pending = new PendingDesign(id, faces.ToArray(), document, continued is { Replace: true } ? continued.VrId : id);
        return Run(Pending);
    }

    /// <summary>Finishes the pending design from where it stopped; false when there is none (or a save is running).</summary>
    public bool Retry()
    {
        if (Pending is not { } design || IsSaving) return false;
        _ = Run(design);
        return true;
    }

    /// <summary>
    /// Gives up the pending design (also when its room is left: it belongs to that room), or a
    /// running save's design should the save stop; its files stay in the image cache folder.
    /// </summary>
    public void Discard()
    {
        if (IsSaving) _givenUp = true;
        else Pending = null;
    }

    // given up while its save ran: a later save, maybe in another room, must never finish it
    private bool _givenUp;

    private async Task Run(PendingDesign design)
    {
        IsSaving = true;
        _givenUp = false;
        SavingChanged?.Invoke(true);
        string? failure = null;
        try
        {
            failure = await WriteAndUpload(design, Clock);
            if (failure == null) failure = await PostNextFrame(design);
        }
        catch (Exception e) // whatever broke, the user hears of it and the design stays pending
        {
            Log.Error("保存场景出错：" + e.Message, e);
            failure = PostFailedMessage;
        }
        finally
        {
            IsSaving = false;
            SavingChanged?.Invoke(false);
        }
        if (failure == null)
        {
            Pending = null;
            // carrying on after a save as new carries on the new design
            if (EditingSession.Current.Continued is { } continued && continued.VrId != design.VrId)
                EditingSession.Current.Continued = new ContinuedDesign(design.VrId, GlobalData.sceneName, GlobalData.productNumber);
            Saved?.Invoke(design.VrId);
            return;
        }
        if (_givenUp) Pending = null;
        // no retry can succeed on an expired sign-in: the user is asked to sign in again
        if (failure == NetWorkRequest.TokenExpiredMessage)
        {
            NetWorkRequest.TokenExpired();
            return;
        }
        if (Tell is { } tell) tell(failure);
        else Log.Warning("保存失败，没有可显示的界面：" + failure);
        Failed?.Invoke(failure);
    }

    /// <summary>A save that found its face names taken this many times in a row gives up.</summary>
    private const int MaxNamesTaken = 20;

    /// <summary>
    /// Writes each face file still missing and uploads each face not yet stored; the message of the
    /// first failure, or null. Faces are stored as new objects only, so a face name another design
    /// holds (saved in the same millisecond on the same store) is found at its upload: the design
    /// then takes the next id and stores its faces under that.
    /// </summary>
    private static async Task<string?> WriteAndUpload(PendingDesign design, TimeProvider clock)
    {
        for (int taken = 0; ; taken++)
        {
            bool nameTaken = false;
            for (int index = 0; index < DesignFaces.Suffixes.Count && !nameTaken; index++)
            {
                if (design.Urls[index] != null) continue;
                var name = DesignFaces.FaceName(design.Id, index);
                var path = Path.Combine(LocalCache.SpriteFolder, name);
                if (design.Faces[index] is { } bytes)
                {
                    Log.Info("当前拍摄的场景图片地址：" + path);
                    try
                    {
                        LocalCache.EnsureFolders();
                        await File.WriteAllBytesAsync(path, bytes);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error("场景图片写入失败：" + path + "  " + e.Message);
                        return WriteFailedMessage;
                    }
                    // the file holds the face now; a retry uploads it from there
                    design.Faces[index] = null;
                }
                var upload = await OssRequest.Oss_Request(name, path, design.Tried[index]);
                design.Tried[index] = true;
                nameTaken = upload.NameTaken;
                if (!nameTaken && upload.Url.Length == 0) return UploadFailedMessage;
                if (!nameTaken) design.Urls[index] = upload.Url;
            }
            if (!nameTaken) return null;
            if (taken == MaxNamesTaken) return UploadFailedMessage;
            try
            {
                design.Rename(FreeId(DesignFaces.NextDesignId(design.Id, clock.GetUtcNow().UtcDateTime), clock));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("场景图片改名失败：" + e.Message);
                return WriteFailedMessage;
            }
        }
    }

    /// <summary>
    /// The id, or the next one whose face files this computer has not written: the face files are
    /// also the image cache of the faces' addresses, so a design saved here in the same millisecond
    /// as an earlier one must not write over that one's.
    /// </summary>
    private static string FreeId(string id, TimeProvider clock)
    {
        while (Enumerable.Range(0, DesignFaces.Suffixes.Count).Any(index => File.Exists(Path.Combine(LocalCache.SpriteFolder, DesignFaces.FaceName(id, index)))))
            id = DesignFaces.NextDesignId(id, clock.GetUtcNow().UtcDateTime);
        return id;
    }

    /// <summary>Queues the post for the next frame and waits for its answer; the failure message, or null when saved.</summary>
    private static async Task<string?> PostNextFrame(PendingDesign design)
    {
        var answer = new TaskCompletionSource<string?>();
        Loom.QueueOnMainThread(() => _ = PostData(design, answer));
        return await answer.Task;
    }

    private static async Task PostData(PendingDesign design, TaskCompletionSource<string?> answer)
    {
        var form = Form(design);
        if (NetWorkRequest.instance is not { } net)
        {
            Log.Error("没有网络请求组件，无法保存场景");
            answer.TrySetResult(PostFailedMessage);
            return;
        }
        await net.Send360AndSaveSceneData(form, (state, _) =>
            answer.TrySetResult(state.isSuccess switch
            {
                StateCode.Success => null,
                StateCode.TransferFailed => PostFailedMessage,
                StateCode.TokenExpired => NetWorkRequest.TokenExpiredMessage,
                _ => string.IsNullOrEmpty(state.returnType) ? RefusedMessage : RefusedMessage + ":" + state.returnType,
            }));
        // a request that ended without calling back (an error inside it) is a failed post
        answer.TrySetResult(PostFailedMessage);
    }

    /// <summary>The post's form: the six face addresses, then the id, name, model number, room id and document.</summary>
    internal static WebForm Form(PendingDesign design)
    {
        var form = new WebForm();
        for (int n = 1; n <= design.Urls.Length; n++)
        {
            var url = design.Urls[n - 1] ?? "";
            Log.Info(string.Format(CultureInfo.InvariantCulture, "当前图片数据长度是：{0}  数据是：{1}", design.Urls.Length, url));
            form.Add("imgs_" + n, url);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "vr_id：{0}  brand:{1}  model:{2}  sceneID:{3}  sceneData:{4}",
            design.VrId, GlobalData.sceneName, GlobalData.productNumber, GlobalData.currentSceneId, design.Document));
        return form.Add("vr_id", design.VrId)
            .Add("brand", GlobalData.sceneName)
            .Add("model", GlobalData.productNumber)
            .Add("sceneID", GlobalData.currentSceneId)
            .Add("sceneData", design.Document);
    }
}

/// <summary>A captured design on its way to the service: what is still in memory, and what is already stored.</summary>
public sealed class PendingDesign
{
    internal PendingDesign(string id, byte[]?[] faces, string document, string? vrId = null)
    {
        Id = id;
        VrId = vrId ?? id;
        Faces = faces;
        Document = document;
        Urls = new string?[faces.Length];
        Tried = new bool[faces.Length];
    }

    /// <summary>The id the faces are named by.</summary>
    public string Id { get; private set; }

    /// <summary>The design id posted: the same as <see cref="Id"/> unless the save replaces a saved design.</summary>
    public string VrId { get; private set; }

    /// <summary>The encoded faces not yet written to their files; null once written.</summary>
    public byte[]?[] Faces { get; }

    /// <summary>The public address of each face uploaded so far.</summary>
    public string?[] Urls { get; }

    /// <summary>Whether an upload of each face under its present name was started (and may have been stored).</summary>
    internal bool[] Tried { get; }

    public string Document { get; }

    /// <summary>
    /// Names the faces by another id, as another design holds the names of this one: every face is
    /// written and uploaded again under its new name (what was stored under the old names belongs to
    /// no design), and the files written under the old names go, as they are the image cache of
    /// those names' addresses, which hold the other design's faces. A new design is posted under the new id too.
    /// </summary>
    internal void Rename(string id)
    {
        var written = Enumerable.Range(0, Faces.Length).Where(index => Faces[index] == null)
            .Select(index => (Index: index, Path: Path.Combine(LocalCache.SpriteFolder, DesignFaces.FaceName(Id, index)))).ToList();
        var read = written.Select(face => File.ReadAllBytes(face.Path)).ToList();
        for (int n = 0; n < written.Count; n++) Faces[written[n].Index] = read[n];
        Array.Clear(Urls);
        Array.Clear(Tried);
        if (VrId == Id) VrId = id;
        Id = id;
        foreach (var face in written)
        {
            try
            {
                File.Delete(face.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("场景图片删除失败：" + face.Path + "  " + e.Message);
            }
        }
    }
}
