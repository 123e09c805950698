using System.Numerics;
using Tessera.App.App;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Board;

/// <summary>
/// The drag source on the board slot marked for dragging: a drag makes a copy of the slot's
/// picture, and dropping it on a box places the slot's product there.
/// </summary>
public sealed class ProductDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The copy being dragged.</summary>
    public SceneObject? _prefab;
    /// <summary>The slot's child "Picture", the template of the copy.</summary>
    public SceneObject? _clone;
    public RectTransform _rect = null!;
    /// <summary>The size of the slot itself.</summary>
    public float _width, _height;
    /// <summary>The copy's placed-slab component.</summary>
    public BricksDrag? _bricksDrag;

    protected override void Awake()
    {
        _rect = gameObject.Rect();
        _clone = gameObject.Find("Picture");
        var size = _rect.rect.size;
        _width = size.X;
        _height = size.Y;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var board = gameObject.GetComponentInParent<PuzzleBackGround>();
        if (_clone == null || board == null) return;
        var copy = SceneObject.Instantiate(_clone, board.gameObject);
        copy.name = _clone.name + "(" + BricksDrag.TileMark + ")";
        var rect = copy.Rect();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f);
        rect.sizeDelta = new Vector2(_width, _height);
        copy.transform.localRotation = Quaternion.Identity;
        _bricksDrag = copy.AddComponent<BricksDrag>();
        _bricksDrag._width = _width;
        _bricksDrag._height = _height;
        _bricksDrag._image.raycastTarget = false;
        BricksDrag.BringToFront(copy);
        _prefab = copy;
        _bricksDrag.FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => _bricksDrag?.FollowPointer(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        var copy = _bricksDrag;
        _prefab = null;
        _bricksDrag = null;
        if (copy == null) return;
        // a box already holding a slab still takes another: the box is looked for under the slabs
        var under = UiRaycaster.RaycastAll(eventData.position)
            .Select(hit => hit.gameObject)
            .FirstOrDefault(o => o != null && o.name.Contains(BricksDrag.BoxMark));
        if (under == null)
        {
            SceneObject.Destroy(copy.gameObject);
            return;
        }
        copy.RestOn(under.Rect());
        copy._startPos = copy._rect.transform.position;
        copy._image.raycastTarget = true;
        var slot = GetComponent<IBoardSlot>();
        copy.path = slot?.productFilePath ?? "";
        copy.Width = slot?.Width ?? 0;
        copy.Height = slot?.Height ?? 0;
        GlobalData.productPrefabs.Add(copy);
    }
}
