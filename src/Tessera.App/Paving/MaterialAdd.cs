using Tessera.App.Net;

namespace Tessera.App.Paving;

/// <summary>Copies one plan into another.</summary>
public static class MaterialAdd
{
    /// <summary>
    /// Copies every field of <paramref name="source"/> into <paramref name="destination"/> with
    /// fresh cells and slot arrays, except the slot rotations, which the destination keeps. A source
    /// without slot images leaves the destination's slot arrays as they are.
    /// </summary>
    public static void AddMaterialOneByOne(CutPave destination, CutPave source)
    {
        destination.pavesId = source.pavesId;
        if (source.pavesJsonInfos is { } cells)
        {
            destination.pavesJsonInfos = new List<Layout>(cells.Count);
            foreach (var c in cells)
                destination.pavesJsonInfos.Add(new Layout
                {
                    materialIndex = c.materialIndex,
                    directionIndex = c.directionIndex,
                    startPosX = c.startPosX,
                    startPosY = c.startPosY,
                    endPosX = c.endPosX,
                    endPosY = c.endPosY,
                    startAreaX = c.startAreaX,
                    startAreaY = c.startAreaY,
                    fengType = c.fengType,
                });
        }
        destination.pavesImageId = source.pavesImageId;
        destination.pavesColorFileId = source.pavesColorFileId;
        destination.pavesVersion = source.pavesVersion;
        destination.pavesWidth = source.pavesWidth;
        destination.pavesHeight = source.pavesHeight;
        destination.pavesColorCount = source.pavesColorCount;
        destination.pavesName = source.pavesName;
        destination.pavesType = source.pavesType;
        destination.cutX = source.cutX;
        destination.cutY = source.cutY;
        if (source.materialImgId is { } ids)
        {
            // sized by each source array, filled over the image ids; a shorter size array keeps its length
            destination.materialImgId = new string[ids.Length];
            destination.materialWidth = new int[source.materialWidth?.Length ?? 0];
            destination.materialHeight = new int[source.materialHeight?.Length ?? 0];
            for (int i = 0; i < ids.Length; i++)
            {
                destination.materialImgId[i] = ids[i];
                if (i < destination.materialWidth.Length) destination.materialWidth[i] = source.materialWidth![i];
                if (i < destination.materialHeight.Length) destination.materialHeight[i] = source.materialHeight![i];
            }
        }
        destination.shaderName = source.shaderName;
        destination.isOrigin = source.isOrigin;
    }
}
