using System.Text.Json;

namespace Tessera.App.Net;

// Answer records of the service. Field names are the answer keys; the envelope keys isSuccess and
// returnType sit beside them in the same object and are read separately as StateCode.
// Fields typed JsonElement take any JSON value (number, string or null) and keep it unchanged.

/// <summary>Answer of the version check.</summary>
public sealed class UpdateData
{
    public UpdateDataInfo? data;
}

public sealed class UpdateDataInfo
{
    /// <summary>The newest published version of the application.</summary>
    public float softwareNum;
    /// <summary>Web page from which the new version is installed.</summary>
    public string? softwareUrl;
    public string? softwareDow;
}

/// <summary>Sign-in answer.</summary>
public sealed class UserData
{
    public int isSuccess;
    public int code;
    public string? msg;
    public UserInfo? data;
}

public sealed class UserInfo
{
    public int id;
    public string? username;
    public string? mobile;
    public string? app_service_mobile;
    public List<UserInfoList> user_list = [];
}

/// <summary>One shop account of the signed-in user.</summary>
public sealed class UserInfoList
{
    public JsonElement name;
    public string? username;
    /// <summary>Avatar image URL.</summary>
    public string? head;
    public string? push_alias;
    /// <summary>The account's token.</summary>
    public string? token;
    public string? duties_name;
    public string? brand_name;
    public Shop? shop;
}

public sealed class Shop
{
    public string? name;
    /// <summary>Logo image URL.</summary>
    public string? logo;
    public string? address;
}

/// <summary>Quick-sign-in answer: true when the quick sign-in button is offered.</summary>
public sealed class QuickLogin
{
    public bool data;
}

/// <summary>Profile answer.</summary>
public sealed class MyInfoData
{
    public InfoData? data;
}

public sealed class InfoData
{
    public string? username;
    public string? mobile;
    /// <summary>Avatar image URL.</summary>
    public string? head;
    public string? ep_name;
    public string? shop_name;
    public string? shop_address;
    public string? duties_name;
    public string? app_service_mobile;
}

/// <summary>Room-filter answer.</summary>
public sealed class SceneFilter
{
    public SceneFilterData? data;
}

public sealed class SceneFilterData
{
    public List<Fun> fun = [];
    public List<Sty> sty = [];
}

public sealed class Fun
{
    public int function_id;
    public string? name;
}

public sealed class Sty
{
    public int style_id;
    public string? name;
}

/// <summary>Room-list answer.</summary>
public sealed class SceneListData
{
    public ListData? data;
}

public sealed class ListData
{
    /// <summary>Number of rooms.</summary>
    public int count;
    /// <summary>Number of pages.</summary>
    public int maxPage;
    public List<SceneData> list = [];
}

/// <summary>One room in the list.</summary>
public sealed class SceneData
{
    public int sceneId;
    public string? sceneName;
    /// <summary>Thumbnail image URL.</summary>
    public string? sceneImageFileId;
    public string? sceneIosModelFileId;
    /// <summary>The bundle URL this application opens.</summary>
    public string? sceneAndroidModelFileId;
    public string? sceneWinModelFileId;
    public float sceneVersion;
    public int shop_id;
    public int srd_id;
    public int sht_id;
    public int sideLin;
    public int waistLin;
    public int functionId;
    public int styleId;
    public int create_time;
    public int is_hot;
    public int sort;
    public int status;
    /// <summary>The only nullable number of all records.</summary>
    public int? functionTypeId;
    public string? functionTypeName;
    public int styleTypeId;
    public string? styleTypeName;
    public int is_new;
}

/// <summary>Room-by-id answer.</summary>
public sealed class TransferSceneInfo
{
    public SceneInfoData? data;
}

public sealed class SceneInfoData
{
    public int sceneId;
    public string? sceneName;
    public string? sceneIosModelFileId;
    public string? sceneAndroidModelFileId;
    public string? sceneWinModelFileId;
    /// <summary>An integer here, a float in <see cref="SceneData"/>.</summary>
    public int sceneVersion;
}

/// <summary>Saved-designs answer.</summary>
public sealed class MySaveSceneData
{
    public int isSuccess;
    public MySaveScene? data;
}

public sealed class MySaveScene
{
    public int count;
    public List<SaveSceneDataList> list = [];
}

/// <summary>One saved design.</summary>
public sealed class SaveSceneDataList
{
    public int id;
    public string? vr_id;
    /// <summary>The design name typed when saving.</summary>
    public string? brand;
    /// <summary>The model number typed when saving.</summary>
    public string? model;
    /// <summary>Thumbnail image URL.</summary>
    public string? imgs;
    public int dianzan;
    public int preview;
    public int sceneID;
    /// <summary>The scene-state document.</summary>
    public string? sceneData;
    public Scene? scene;
    /// <summary>The six panorama faces' addresses in face order ("" where one is missing).</summary>
    public List<string>? faces;
    /// <summary>When the design was saved, in seconds since 1970-01-01 UTC.</summary>
    public long saved_at;
}

public sealed class Scene
{
    public int sceneId;
    public string? sceneName;
    public string? sceneIosModelFileId;
    public string? sceneAndroidModelFileId;
    public string? sceneWinModelFileId;
}

/// <summary>Product-list answer.</summary>
public sealed class ProductData
{
    public Product? data;
}

/// <summary>One page of products.</summary>
public sealed class Product
{
    public int total;
    public int per_page;
    public int current_page;
    public int last_page;
    public List<Datum> data = [];
}

/// <summary>One tile product.</summary>
public sealed class Datum
{
    public int productId;
    public string? productNum;
    /// <summary>Product image URL.</summary>
    public string? productFileId;
    public int productWidth;
    public int productHeight;
    public int reflect;
    public int ep_id;
    public JsonElement shop_id;
    public JsonElement user_id;
    public int type_id;
    public string? create_time;
    public int is_del;
    public string? create_timex;
    public string? update_timex;
    public string? type;
    // Order figures, optional and added after the fields above: absent, null or unreadable is unknown.
    /// <summary>Pieces in a box.</summary>
    public JsonElement piecesPerBox;
    /// <summary>Square metres in a box.</summary>
    public JsonElement m2PerBox;
    /// <summary>Price per <see cref="priceUnit"/>.</summary>
    public JsonElement price;
    /// <summary>"piece" or "m2".</summary>
    public string? priceUnit;
    /// <summary>Thickness in millimetres.</summary>
    public JsonElement thickness;
    // Face variation, optional and added after the order figures; absent or unreadable is none.
    /// <summary>The addresses of the tile's further face pictures (the first face is <see cref="productFileId"/>).</summary>
    public JsonElement faces;
    /// <summary>Whether a laid tile may be turned by quarter turns (true), as stone looks often may.</summary>
    public JsonElement quarterTurn;
}

/// <summary>Product types and sizes answer.</summary>
public sealed class ProductTypeAndSpecification
{
    public List<ProductTypeAndSpecificationData> data = [];
}

public sealed class ProductTypeAndSpecificationData
{
    public int id;
    public string? name;
    public List<Size> size = [];
}

public sealed class Size
{
    /// <summary>A size label, such as width and height.</summary>
    public string? wh;
}

/// <summary>The shape of the current product; no request decodes it.</summary>
public struct ProductInfo
{
    public int productId;
    public string? productName;
    public string? productNum;
    public string? information;
    public string? zfSize;
    public int productWidth;
    public int productHeight;
    public string? classify;
    public string? productSeriesId;
    public string? productFileId;
    public string? productVersion;
    public string? laShenFlag;
    public string? touMingFlag;
    public string? fileTime;
    public string? filePath;
    public string? ep_name;
}
