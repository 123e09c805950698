using System.Numerics;
using Tessera.App.App;
using Tessera.Engine;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Board;

/// <summary>
/// A slab placed on the board: a copy of a slot's picture that rests in a box, can be moved to
/// another box, swapped with another slab, dragged off the board to remove it, selected and turned.
/// </summary>
public sealed class BricksDrag : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Objects whose name holds this are boxes of the board.</summary>
    public const string BoxMark = "Marquee";
    /// <summary>Objects whose name holds this are placed slabs.</summary>
    public const string TileMark = "Clone";

    /// <summary>Where the slab last rested (world position).</summary>
    public Vector3 _startPos;
    /// <summary>The slab's size when it appeared: the size of the slot it was copied from.</summary>
    public float _width, _height;
    public RectTransform _rect = null!;
    public Image _image = null!;
    /// <summary>The product's picture address.</summary>
    public string path = "";
    /// <summary>The product's size in mm.</summary>
    public int Width, Height;
    public bool isClick;
    /// <summary>Quarter turns clockwise the slab has been turned on the board; the transform only shows it.</summary>
    public int QuarterTurns { get; private set; }
    /// <summary>Rotation suffix of the slab's picture, worked out on confirming.</summary>
    public string rotateStr = "";

    private PuzzleBackGround Board => gameObject.GetComponentInParent<PuzzleBackGround>()
        ?? throw new InvalidOperationException("a placed slab lies on the board panel");

    protected override void Awake()
    {
        _rect = gameObject.Rect();
        _image = GetComponent<Image>() ?? throw new InvalidOperationException("a placed slab is a picture");
    }

    /// <summary>Works out the suffix that asks for the picture turned as the slab is turned on the board.</summary>
    public void UpdateTexture() => rotateStr = BoardLayout.RotationSuffix(QuarterTurns);

    /// <summary>One press of the turn button on this slab.</summary>
    public void Turn(bool square)
    {
        QuarterTurns = BoardLayout.Turned(QuarterTurns, square);
        _rect.transform.localRotation = EngineMath.Euler(0f, 0f, BoardLayout.ScreenAngle(QuarterTurns));
    }

    public void OnPointerClick(PointerEventData eventData) => Board.puzzle.Select(this);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _rect.sizeDelta = new Vector2(_width, _height);
        BringToFront(gameObject);
        _image.raycastTarget = false;
        FollowPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        var under = eventData.pointerCurrentRaycast.gameObject;
        if (under != null && under.name.Contains(BoxMark))
        {
            RestOn(under.Rect());
        }
        else if (under != null && under.name.Contains(TileMark) && under.GetComponent<BricksDrag>() is { } other && other != this)
        {
            var size = other._rect.rect.size;
            var place = other._startPos;
            other._rect.transform.position = _startPos;
            other._startPos = _startPos;
            _rect.transform.position = place;
            _rect.sizeDelta = size;
        }
        else
        {
            Remove();
            return;
        }
        _startPos = _rect.transform.position;
        _image.raycastTarget = true;
    }

    /// <summary>Takes a box's size and place.</summary>
    internal void RestOn(RectTransform box)
    {
        _rect.sizeDelta = box.rect.size;
        _rect.transform.position = new Vector3(box.worldRect.center, box.transform.position.Z);
    }

    /// <summary>Takes the slab off the board.</summary>
    internal void Remove()
    {
        GlobalData.productPrefabs.Remove(this);
        if (GlobalData.draggableObject == this) Board.puzzle.ClearSelection();
        SceneObject.Destroy(gameObject);
    }

    internal void FollowPointer(PointerEventData eventData) => MoveToPointer(_rect, Board.gameObject.Rect(), eventData.position);

    /// <summary>Moves a dragged element to the pointer in the board panel's plane.</summary>
    internal static void MoveToPointer(RectTransform moved, RectTransform plane, Vector2 screen)
    {
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, screen, out var world))
            moved.transform.position = world;
    }

    internal static void BringToFront(SceneObject o)
    {
        if (o.parent is { } p) o.SetSiblingIndex(p.childCount - 1);
    }
}
