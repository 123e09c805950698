namespace Tessera.App.Design.Save;

/// <summary>What saving needs of the scene-state document: writing one entry and the document's JSON text.</summary>
public interface ISceneStateDocument
{
    /// <summary>Adds the key when missing, then adds or replaces the command's entry.</summary>
    void Write(string key, int command, string data);

    string ToJson();
}
