using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Paving.Picking;

/// <summary>
/// A list item whose icon can be dragged out sideways and dropped on a surface; a drag that starts
/// up or down scrolls the list instead.
/// </summary>
public sealed class DragMe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string IconName = "icon";

    public bool dragOnSurfaces;
    public SceneObject? m_DraggingIcon;
    public RectTransform? m_DraggingPlane;
    public ScrollRect? _scrollRect;

    /// <summary>An icon drag is in progress.</summary>
    public static bool isDrag;
    /// <summary>The toggle of the item being dragged.</summary>
    public static Toggle? isDragToggle;

    private static void CameraDragging(bool on) => VRSceneManager.instance?.tbDragTarget?.SetActive(on);

    public void OnBeginDrag(PointerEventData eventData)
    {
        CameraDragging(false);
        if (MathF.Abs(eventData.delta.X) > MathF.Abs(eventData.delta.Y) && gameObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            isDrag = true;
            m_DraggingIcon = UiKit.Element(canvas.gameObject, IconName);
            m_DraggingIcon.SetSiblingIndex(canvas.gameObject.childCount - 1);
            var image = m_DraggingIcon.AddComponent<Image>();
            image.sprite = GetComponent<Image>()?.sprite;
            image.raycastTarget = false;
            var group = m_DraggingIcon.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            m_DraggingIcon.Rect().sizeDelta = gameObject.Rect().rect.size;
            m_DraggingPlane = dragOnSurfaces ? gameObject.Rect() : canvas.gameObject.Rect();
            SetDraggedPosition(eventData);
            isDragToggle = gameObject.parent?.GetComponent<Toggle>();
            if (isDragToggle != null) isDragToggle.isOn = false;
        }
        if (!isDrag) _scrollRect?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        CameraDragging(false);
        if (m_DraggingIcon != null) SetDraggedPosition(eventData);
        if (!isDrag) _scrollRect?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        CameraDragging(true);
        if (m_DraggingIcon != null)
        {
            SceneObject.Destroy(m_DraggingIcon);
            m_DraggingIcon = null;
        }
        if (!isDrag) _scrollRect?.OnEndDrag(eventData);
        isDrag = false;
    }

    /// <summary>Moves the icon to the pointer within the dragging plane, turned as the plane is.</summary>
    public void SetDraggedPosition(PointerEventData eventData)
    {
        if (m_DraggingIcon == null) return;
        if (dragOnSurfaces && eventData.pointerEnter?.GetComponent<RectTransform>() is { } over) m_DraggingPlane = over;
        if (m_DraggingPlane == null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(m_DraggingPlane, eventData.position, out Vector3 world)) return;
        m_DraggingIcon.transform.position = world;
        m_DraggingIcon.transform.rotation = m_DraggingPlane.transform.rotation;
    }
}

/// <summary>A surface as a drop target of list icons: highlighted while an icon is over it.</summary>
public sealed class DropMe : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Color normalColor = Color.white;
    public Color highlightColor = new(1f, 0.92f, 0.016f, 1f);
    public Color origin;

    /// <summary>The surface of the last drop, and its event.</summary>
    public static MaterialOperation? materialOperation;
    public static PointerEventData? materialOperationData;

    private Material? Material => GetComponent<MeshRenderer>()?.sharedMaterial;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Material is not { } m) return;
        origin = m.color;
        if (DragMe.isDrag) m.color = highlightColor;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (DragMe.isDrag && Material is { } m) m.color = origin;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (!DragMe.isDrag) return;
        if (Material is { } m) m.color = normalColor;
        if (DragMe.isDragToggle != null) DragMe.isDragToggle.isOn = true;
        materialOperationData = eventData;
        materialOperation = GetComponent<MaterialOperation>();
    }
}
