using Fablewick.Game.Data;
using Fablewick.Game.Story;
using Fablewick.Tables;

namespace Fablewick.Game.Lobby;

/// <summary>
/// What the lobby asks of the story line: the next episode, the directions of a kind, the length of the
/// main line and where an episode sits on it, entering the next episode. Read from the direction table
/// and the player's story record.
/// </summary>
public static class LobbyStory
{
    static List<DirectionData> Directions => TableManager.Instance.Tables.Directions;

    /// <summary>Rewards of the episode just cleared, shown once by the lobby; none when there are none.</summary>
    public static Queue<ItemQtyData>? ClearRewards
    {
        get => StoryManager.HasInstance ? StoryManager.Instance.ClearRewards : null;
        set { if (value is not null || StoryManager.HasInstance) StoryManager.Instance.ClearRewards = value; }
    }

    public static DirectionData? GetDirectionData(int index) => Directions.FirstOrDefault(d => d.INDEX == index);

    /// <summary>The episode the lobby offers: the prologue for a new player, else the most specific episode of the current scene whose conditions hold.</summary>
    public static DirectionData? GetNextDirectionData()
    {
        var story = DataManager.Instance.UserStoryData;
        if (story is null || story.SCENE_NUMBER == 0)
            return Directions.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        DirectionData? best = null;
        foreach (var d in Directions)
        {
            if (d.SCENE_NUMBER.CURRENT != story.SCENE_NUMBER || d.TYPE == DirectionData.kTYPE.Gift) continue;
            if (!d.IsCondition(DataManager.Instance)) continue;
            if (best is null || d.IF.Count > best.IF.Count) best = d;
        }
        return best;
    }

    /// <summary>Directions of a kind in table order; critical ones once per scene unless <paramref name="isSearchAll"/>.</summary>
    public static List<DirectionData> GetDirectionDatas(DirectionData.kTYPE type, bool isSearchAll = false)
    {
        var list = new List<DirectionData>();
        var scenes = new HashSet<int>();
        foreach (var d in Directions)
        {
            if (d.TYPE != type) continue;
            if (type == DirectionData.kTYPE.Critical && !isSearchAll && !scenes.Add(d.SCENE_NUMBER.CURRENT)) continue;
            list.Add(d);
        }
        return list;
    }

    // The main line: from the prologue, each step to the first non-gift direction of the next scene.
    static IEnumerable<DirectionData> StoryLine()
    {
        var current = Directions.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        var seen = new HashSet<int>();
        while (current is not null && seen.Add(current.INDEX))
        {
            yield return current;
            var next = current.SCENE_NUMBER.NEXT;
            current = Directions.FirstOrDefault(d => d.TYPE != DirectionData.kTYPE.Gift && d.SCENE_NUMBER.CURRENT == next);
            if (current is null || current.TYPE == DirectionData.kTYPE.Prologue) yield break;
        }
    }

    public static int GetCountStoryLine() => StoryLine().Count();

    /// <summary>Where direction <paramref name="index"/> sits on the main line, 0..1.</summary>
    public static float GetOrderStoryLine(int index)
    {
        var line = StoryLine().ToList();
        int n = line.Count;
        if (n == 0) return 1f;
        for (int i = 1; i <= n; i++)
        {
            if (i >= line.Count) return (float)i / n;
            if (line[i].INDEX == index) return (float)i / n;
        }
        return 1f;
    }

    public static bool IsPlay() => StoryManager.HasInstance && StoryManager.Instance.IsPlay();

    /// <summary>
    /// Starts the next episode through the story manager: the server is told first, and only when it answers
    /// does the story play and <paramref name="successCallback"/> run (the lobby hides). Nothing happens when
    /// there is no next episode. The story manager clears the episode and shows the lobby again.
    /// </summary>
    public static void EnterStory(Action? successCallback) => StoryManager.Instance.EnterStory(successCallback);
}
