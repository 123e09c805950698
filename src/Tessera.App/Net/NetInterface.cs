/*
 * Relative paths of the service, joined to the configured base address by plain concatenation, so
 * each must keep its leading slash.
 */
namespace Tessera.App.Net;

/// <summary>Endpoint paths, appended to <see cref="App.ConfigureData.NetInternet"/>.</summary>
public static class NetInterface
{
    public const string Login = "/app3dv1/Auth/login";
    public const string IsOpenQuickLogin = "/app3dv1/Auth/getkj";
    public const string MyInfo = "/app3dv1/Auth/tk";
    /// <summary>
    /// Posted to by the version check that Send and EnterScene start before their own work.
    /// </summary>
    public const string VersionCount = "/app3dv1/Auth/getSoftwareRevision";
    public const string SceneFilter = "/app3dv1/Scene/screenConditions";
    public const string SceneList = "/app3dv1/Scene/getScenelist";
    public const string GetSceneInfo = "/app3dv1/Scene/getSceneInfo";
    public const string MySaveScene = "/app3dv1/Scene/getMySceneList";
    /// <summary>
    /// Despite its name, this takes the design form that Send360AndSaveSceneData posts.
    /// </summary>
    public const string VRShare = "/app3dv1/Scene/setMySceneVrImg";
    public const string PavesList = "/app3dv1/Scene/getPavesList";
    public const string ProductList = "/app3dv1/Sucai/getSucaiList";
    public const string ProductType = "/app3dv1/Sucai/getSucaiTypeSizeList";
}
