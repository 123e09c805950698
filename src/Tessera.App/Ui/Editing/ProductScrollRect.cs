/*
 * Watches how far the product grid is scrolled and appends the next page of products as the user
 * nears the end. AddEvent subscribes ScrollRectEvent, which advances the page number shared
 * through GlobalData and starts NextPage; that asks the ProductList for the page and passes it the
 * records to add. The in-flight flag, raised before the request and lowered after it, keeps two
 * scroll events from requesting at once.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Ui.Home;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// The product grid: scrolling past 60 % of its content asks for the next page, one page at a time.
/// </summary>
public sealed class ProductScrollRect : Component
{
    public const float PageAt = 0.6f;
    public const float Deceleration = 0.135f;

    public SceneObject Content = null!;
    public ScrollRect scrollRect = null!;
    public ProductList list = null!;
    /// <summary>Pages loaded by scrolling; only for the log.</summary>
    public int index1;

    private bool _attached;
    private bool _pageInFlight;

    public void AddEvent()
    {
        if (_attached) return;
        scrollRect.onValueChanged.AddListener(ScrollRectEvent);
        _attached = true;
    }

    public void Remove()
    {
        scrollRect.onValueChanged.RemoveListener(ScrollRectEvent);
        _attached = false;
    }

    public void DeleteProductItem()
    {
        // Loops over a copy, because destroying a child takes it out of the list being walked.
        foreach (var child in Content.children.ToArray()) SceneObject.DestroyImmediate(child);
    }

    private void ScrollRectEvent(Vector2 position)
    {
        var rect = Content.Rect();
        // With content 2000 high, nothing is requested until it has moved up by 1200.
        if (rect.anchoredPosition.Y < PageAt * rect.rect.height) return;
        if (GlobalData.productCurrentPage >= GlobalData.maxProductCurrentPage || _pageInFlight) return;
        Waiting.ShowLoading();
        // Stops the glide while the page loads; NextPage puts the normal rate back.
        scrollRect.decelerationRate = 0f;
        GlobalData.productCurrentPage = Math.Min(GlobalData.productCurrentPage + 1, GlobalData.maxProductCurrentPage);
        index1++;
        Log.Info("当前滑动加载第" + index1 + "页,请求页码：" + GlobalData.productCurrentPage);
        _pageInFlight = true;
        _ = NextPage();
    }

    private async Task NextPage()
    {
        await list.RequestPage(ProductList.PageForm(GlobalData.productCurrentPage), record =>
        {
            // An empty page leaves the last page and the total as they were.
            if (record.data.Count == 0) return;
            GlobalData.maxProductCurrentPage = record.last_page;
            GlobalData.productTotal = record.total;
            list.AddProductItems(record.data);
        }, replacesGrid: false);
        _pageInFlight = false;
        Waiting.HideLoading();
        scrollRect.decelerationRate = Deceleration;
    }
}
