using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine;

/// <summary>Insertion sort for short, nearly sorted draw lists: stable (equal keys keep their order),
/// allocation-free, and linear when nothing moved.</summary>
internal static class StableSort
{
    public static void Sort<T, TComparer>(List<T> list, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
