using System.Globalization;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SavedDesigns;

/// <summary>
/// The pages of the signed-in salesperson's saved designs behind one scrolled list: the first page
/// on <see cref="First"/>, the next once the list has been scrolled near its end while the answer's
/// count says there are more, one request at a time. An answer to a list since started again is dropped.
/// </summary>
public sealed class SavedDesignPages(ScrollRect scroll, Action<int, IReadOnlyList<SaveSceneDataList>> arrived, Action failed)
{
    /// <summary>Content scrolled to within this much of its end asks for the next page.</summary>
    public const float PagingDistance = 600f;

    private string _like = "";
    private int _page, _count, _received, _generation;
    private bool _inFlight;

    /// <summary>Designs the last answer said match, on every page.</summary>
    public int Count => _count;

    /// <summary>Asks for the first page of the designs matching <paramref name="like"/> ("" for all); false without a request component.</summary>
    public bool First(string like)
    {
        scroll.StopMovement();
        return Request(like, 1);
    }

    /// <summary>Asks for the next page when the list is scrolled near its end and more designs match; true when it asked.</summary>
    public bool NextWhenDue()
    {
        var content = scroll.content;
        var viewport = scroll.viewport ?? scroll.gameObject.Rect();
        if (content == null || _inFlight || _received >= _count) return false;
        if (content.anchoredPosition.Y + viewport.rect.height < content.rect.height - PagingDistance) return false;
        return Request(_like, _page + 1);
    }

    private bool Request(string like, int page)
    {
        if (NetWorkRequest.instance is not { } net) return false;
        int generation = page == 1 ? ++_generation : _generation;
        _inFlight = true;
        var end = new RequestEnd();
        var request = net.GetMySaveSceneList(ConfigureData.Token, page.ToString(CultureInfo.InvariantCulture),
            end.Answered<StateCode, MySaveSceneData>((state, answer) =>
            {
                if (generation != _generation) return;
                _inFlight = false;
                // a list that did not come is not an empty one
                if (state.isSuccess != StateCode.Success)
                {
                    failed();
                    return;
                }
                var designs = answer.data?.list ?? [];
                (_like, _page, _count) = (like, page, answer.data?.count ?? 0);
                _received = page == 1 ? designs.Count : _received + designs.Count;
                arrived(page, designs);
            }), like);
        _ = end.Unanswered(request, () =>
        {
            if (generation != _generation) return;
            _inFlight = false;
            failed();
        });
        return true;
    }
}
