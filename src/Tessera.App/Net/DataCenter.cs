using Tessera.App.App;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Net;

/// <summary>The product types and sizes last received, and the signed-in user with the avatars.</summary>
public sealed class DataCenter : Component
{
    public static DataCenter? instance { get; private set; }

    /// <summary>The last good answer of the product types and sizes request.</summary>
    public ProductTypeAndSpecification productTypeAndSpecification = new();
    /// <summary>The signed-in user.</summary>
    public UserInfo? userInfoDat;
    /// <summary>Avatar textures.</summary>
    public List<Texture2D> userSprite = [];

    /// <summary>The product types with their sizes.</summary>
    public List<ProductTypeAndSpecificationData> ProductTypeAndSpecificationData => productTypeAndSpecification.data;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Asks for the product types and sizes; a refused or failed answer keeps the previous ones.</summary>
    public Task RequestProductTypeAndSpecificationData()
    {
        var net = NetWorkRequest.instance ?? throw new InvalidOperationException("The request component is not running.");
        return net.ProductTypeAndSpecificationData(ConfigureData.Token, ConfigureData.NetInternet + NetInterface.ProductType,
            new WebForm(), (state, record) =>
            {
                if (state.isSuccess != StateCode.Success) return;
                productTypeAndSpecification = record;
                if (record.data is [var first, ..] && first.size is [var size, ..])
                    Log.Info("当前第一个类型和规格是：" + first.name + " and " + size.wh);
            });
    }
}
