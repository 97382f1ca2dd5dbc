namespace Engine.UI;

/// <summary>Canvases in the order they are drawn and hit: by sorting order, those of one order in hierarchy order.</summary>
internal static class CanvasOrder
{
    /// <summary>
    /// Sorts in place and stably: an insertion sort, as a frame has few canvases, mostly in order already, and
    /// it runs every frame without allocating.
    /// </summary>
    public static void Sort(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var order = canvas.SortingOrder;
            var j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > order)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = canvas;
        }
    }
}
