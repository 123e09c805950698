using System.Text.Json;
using System.Text.Encodings.Web;
using System.Text.Json.Serialization;

namespace Tessera.Service.Contract;

// Answer records of the shop protocol. Property names are the wire keys and their declaration
// order is the order the keys are written in, so the names are not C#-styled on purpose.
// Fields the protocol types loosely ("any JSON value") carry a string or a nullable number here.
#pragma warning disable IDE1006

/// <summary>The status values every answer carries in <c>isSuccess</c>.</summary>
public static class Status
{
    public const int Success = 1;
    public const int Refused = 0;
    public const int TokenInvalid = -101;
}

/// <summary>The envelope of every answer except sign-in: status, a text, the payload.</summary>
public sealed record Envelope<T>(int isSuccess, string returnType, T? data);

public sealed record UserData(int isSuccess, string returnType, int code, string msg, UserInfo? data);
public sealed record UserInfo(int id, string username, string mobile, string app_service_mobile, List<UserInfoList> user_list);
public sealed record UserInfoList(string name, string username, string head, string push_alias, string token,
    string duties_name, string brand_name, Shop shop);
public sealed record Shop(string name, string logo, string address);

public sealed record InfoData(string username, string mobile, string head, string ep_name, string shop_name,
    string shop_address, string duties_name, string app_service_mobile);

public sealed record UpdateDataInfo(float softwareNum, string softwareUrl, string softwareDow);

public sealed record SceneFilterData(List<Fun> fun, List<Sty> sty);
public sealed record Fun(int function_id, string name);
public sealed record Sty(int style_id, string name);

public sealed record ListData(int count, int maxPage, List<SceneData> list);
public sealed record SceneData(int sceneId, string sceneName, string sceneImageFileId, string sceneIosModelFileId,
    string sceneAndroidModelFileId, string sceneWinModelFileId, float sceneVersion, int shop_id, int srd_id, int sht_id,
    int sideLin, int waistLin, int functionId, int styleId, int create_time, int is_hot, int sort, int status,
    int? functionTypeId, string functionTypeName, int styleTypeId, string styleTypeName, int is_new);

public sealed record SceneInfoData(int sceneId, string sceneName, string sceneIosModelFileId, string sceneAndroidModelFileId,
    string sceneWinModelFileId, int sceneVersion);

public sealed record MySaveScene(int count, List<SaveSceneDataList> list);
/// <summary>One saved design; <c>faces</c> are the six panorama faces' addresses ("" where one is missing), <c>saved_at</c> Unix seconds.</summary>
public sealed record SaveSceneDataList(int id, string vr_id, string brand, string model, string imgs, int dianzan, int preview,
    int sceneID, string sceneData, Scene scene, string[] faces, long saved_at);
public sealed record Scene(int sceneId, string sceneName, string sceneIosModelFileId, string sceneAndroidModelFileId,
    string sceneWinModelFileId);

/// <summary>What the design post answers: the stored design's id and its design id.</summary>
public sealed record SavedDesign(int id, string vr_id);

public sealed record Product(int total, int per_page, int current_page, int last_page, List<Datum> data);
// After the first fifteen: the product's order figures, each null when the product does not say it
// (pieces and square metres in a box, the price per priceUnit, "piece" or "m2", the thickness in
// millimetres); then its series (null when none), the addresses of its further face pictures (the
// first face being productFileId; empty for a tile of one face) and whether a laid tile may turn a
// quarter turn.
public sealed record Datum(int productId, string productNum, string productFileId, int productWidth, int productHeight,
    int reflect, int ep_id, int? shop_id, int? user_id, int type_id, string create_time, int is_del,
    string create_timex, string update_timex, string type,
    int? piecesPerBox = null, double? m2PerBox = null, decimal? price = null, string? priceUnit = null, double? thickness = null,
    string? series = null, string[]? faces = null, bool quarterTurn = false);

public sealed record ProductTypeAndSpecificationData(int id, string name, List<Size> size);
public sealed record Size(string wh);

public sealed record CutPave(int pavesId, string pavesImageId, string pavesColorFileId, int pavesVersion, int pavesColorCount,
    string pavesName, string pavesType, int cutX, int cutY, int pavesWidth, int pavesHeight, List<Layout> pavesJsonInfos,
    string[] materialImgId, int[] materialWidth, int[] materialHeight, string shaderName, bool isOrigin, string[] rotate);
public sealed record Layout(int materialIndex, int directionIndex, double startPosX, double startPosY, double endPosX,
    double endPosY, double startAreaX, double startAreaY, int fengType);

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(Envelope<bool>))]
[JsonSerializable(typeof(Envelope<object>))]
[JsonSerializable(typeof(Envelope<InfoData>))]
[JsonSerializable(typeof(Envelope<UpdateDataInfo>))]
[JsonSerializable(typeof(Envelope<SceneFilterData>))]
[JsonSerializable(typeof(Envelope<ListData>))]
[JsonSerializable(typeof(Envelope<SceneInfoData>))]
[JsonSerializable(typeof(Envelope<MySaveScene>))]
[JsonSerializable(typeof(Envelope<SavedDesign>))]
[JsonSerializable(typeof(Envelope<Product>))]
[JsonSerializable(typeof(Envelope<List<ProductTypeAndSpecificationData>>))]
[JsonSerializable(typeof(Envelope<List<CutPave>>))]
[JsonSerializable(typeof(List<Layout>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class WireJson : JsonSerializerContext
{
    /// <summary>The one set of options: Chinese text written as UTF-8, not as escapes.</summary>
    public static WireJson Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    });
}
