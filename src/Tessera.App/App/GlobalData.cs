using System.Numerics;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Tools.Board;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.App;

/// <summary>Application state shared by the screens, process-wide, touched on the main thread only.</summary>
public static class GlobalData
{
    /// <summary>The open room: the loaded room template while it is prepared, then the live copy in the world.</summary>
    public static SceneObject? ObjNewScene { get; set; }

    /// <summary>Id of the open room.</summary>
    public static int currentSceneId { get; set; }

    /// <summary>Name of the design being saved, as typed in the save panel.</summary>
    public static string sceneName { get; set; } = "";

    /// <summary>Model number of the design being saved, as typed in the save panel.</summary>
    public static string productNumber { get; set; } = "";

    /// <summary>Brand of the chosen shop account.</summary>
    public static string? BrandName { get; set; }

    /// <summary>Customer-service phone number, from a remembered sign-in or a sign-in link.</summary>
    public static string? app_service_mobile { get; set; }

    // The paving shaders, found at start-up, and the material made with the plain one.
    public static Shader? cutShader { get; set; }
    public static Shader? mofangShader { get; set; }
    public static Shader? pinhuaShader { get; set; }
    public static Shader? layoutShader { get; set; }
    public static Shader? cutLayoutShader { get; set; }
    public static Material? defaultMaterial { get; set; }

    // Paging and filter of the room list.
    public static int SceneMaxPage { get; set; }
    public static int currentPage { get; set; }
    public static int SceneTotal { get; set; }
    public static string sceneType { get; set; } = "-1";
    public static int functionID { get; set; }
    public static int styleID { get; set; }

    // Plan type names; the cut-layout type is called "QIEGELAYOUT".
    public const string QIEGE = "QIEGE";
    public const string LAYOUT = "LAYOUT";
    public const string MOFANG = "MOFANG";
    public const string CUTLAYOUT = "QIEGELAYOUT";

    /// <summary>Grout-pattern texture of plan applications; nothing assigns it yet.</summary>
    public static Texture2D? zhuanfeng2D;
    /// <summary>Grout texture every surface gets at room entry; nothing assigns it yet.</summary>
    public static Texture2D? defaultZhuanFengTex;

    /// <summary>Plan copied into every surface when it starts.</summary>
    public static CutPave cutPaveDefaultMaterialData = new();
    /// <summary>The current plan of the open room's session.</summary>
    public static CutPave cutPaveMaterialData
    {
        get => EditingSession.Current.Plan;
        set => EditingSession.Current.Plan = value;
    }

    /// <summary>The current product; its classify bits and stretch flag decide where and how it is laid.</summary>
    public static ProductInfo curentProductStruct;

    // Surface picking: the last tap and the anchors of a pattern drag.
    /// <summary>The surface last tapped; the grout editor acts on it.</summary>
    public static SceneObject? CurrentClickSceneObject { get; set; }
    /// <summary>Tap point and surface normal where a flower piece is placed.</summary>
    public static Vector3 worldPosition { get; set; }
    public static Vector3 worldNormal { get; set; }
    /// <summary>The flower piece being edited.</summary>
    public static SceneObject? objHPGameObject { get; set; }
    /// <summary>World point of the last processed drag step.</summary>
    public static Vector3 nowMouseControlObjPosition { get; set; }
    /// <summary>The surface the current drag is measured on.</summary>
    public static SceneObject? nowMouseControlObjForFloor { get; set; }

    // The product catalogue: type, size and paging of the grid, and the slot waiting for a pick.
    /// <summary>Type sent as type_id; 0 for all types.</summary>
    public static int currentProductTypeId { get; set; }
    /// <summary>Size sent as wh; empty for all sizes.</summary>
    public static string currentProductWH { get; set; } = "";
    /// <summary>Last page requested, from 1.</summary>
    public static int productCurrentPage { get; set; }
    public static int maxProductCurrentPage { get; set; }
    public static int productTotal { get; set; }
    /// <summary>The paving slot that opened the catalogue and waits for a product.</summary>
    public static ChooseProductBtn? currentClickChooseProductBtn { get; set; }
    /// <summary>The board slot that opened the catalogue and waits for a product.</summary>
    public static ProductBtn? currentClickProductBtn { get; set; }
    /// <summary>The board slot marked for dragging its slab onto the board.</summary>
    public static ProductBtn? currentCheckedProductBtn { get; set; }

    /// <summary>Flower-piece groups in creation order, each its members in creation order; a group's place is its id.</summary>
    public static List<List<SceneObject>> list_AllHP = [];

    /// <summary>Tiles placed on the large-slab board, in the order they were dropped.</summary>
    public static List<BricksDrag> productPrefabs = [];
    /// <summary>The selected tile of the large-slab board, or none.</summary>
    public static BricksDrag? draggableObject;
}
