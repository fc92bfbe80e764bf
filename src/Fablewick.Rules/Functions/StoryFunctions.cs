/*
 * Runs the player's way through the story: it checks each story request against the static
 * direction and choice tables and the player's saved state, then updates that state. Start sets
 * Server.CurrentDirection, and Clear accepts only that direction, gift stories excepted, before it
 * records the clear and moves STORY.SCENE_NUMBER on. Choices are paid through BuySelect and opened
 * by CanTake, which both Clear and RewardSelect consult. A cleared Main episode on the story line
 * leaves REWARD_SCENE_NUMBER set until EpisodeReward collects it. An ending or Reset raises ROUND
 * and returns the scene to 0, the state in which only the prologue is on the story line. Code
 * after a refusal relies on Refuse not returning.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>Answers direction conditions from the server's record.</summary>
public sealed class UserFacts : IPlayerFacts
{
    /// <summary>
    /// Answers are read from this state when asked and not cached, so a condition judged late in a
    /// call sees what that call has already changed.
    /// </summary>
    readonly UserState m_User;
    public UserFacts(UserState user) { m_User = user; }
    public int GetFavor(int characterIndex) => m_User.GetFavor(characterIndex);
    public int WornCostume => m_User.CLOTHES_INDEX;
    public bool IsClearStoryAll(int directionIndex) => m_User.IsClearStoryAll(directionIndex);
}

/// <summary>"story": start and clear episodes, gifts, paid and rewarded choices, name, reset, hint, skip, episode reward.</summary>
public static class StoryFunctions
{
    /// <summary>
    /// Bounds the distinct choices one clear may list; the 257th throws in ReadSelects.
    /// </summary>
    const int kMAX_SELECTS_PER_CLEAR = 256;

    public static void Handle(CallContext c)
    {
        switch (c.ApiType)
        {
            case Codes.kAPI_TYPE_STORY_START: Start(c); break;
            case Codes.kAPI_TYPE_STORY_CLEAR_V2: Clear(c); break;
            case Codes.kAPI_TYPE_STORY_SEND_GIFT: SendGift(c); break;
            case Codes.kAPI_TYPE_STORY_SELECT_BUY: BuySelect(c); break;
            case Codes.kAPI_TYPE_STORY_SELECT_REWARD: RewardSelect(c); break;
            case Codes.kAPI_TYPE_STORY_INPUT_NAME: InputName(c); break;
            case Codes.kAPI_TYPE_STORY_RESET: Reset(c); break;
            // The hint is only paid for here; no story state records its use.
            case Codes.kAPI_TYPE_STORY_USE_HINT: c.Pay(Codes.kITEM_HINT, 1); break;
            case Codes.kAPI_TYPE_STORY_SKIP: Skip(c); break;
            case Codes.kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD: EpisodeReward(c); break;
            default: throw new BadRequestException($"\"story\" has no API_TYPE {c.ApiType}");
        }
    }

    /// <summary>The directions the player's story line offers now (the lobby's candidates).</summary>
    static bool IsOnStoryLine(CallContext c, DirectionData d)
    {
        // Scene 0 means the play-through has not begun, so only the first Prologue in table order
        // qualifies, whatever its own scene number or conditions.
        var s = c.User.STORY;
        if (s.SCENE_NUMBER == 0)
            return d.TYPE == DirectionData.kTYPE.Prologue && c.Tables.Directions.FirstOrDefault(x => x.TYPE == DirectionData.kTYPE.Prologue) == d;
        // Gift stories are never on the line, even with a matching scene number, so clearing one
        // cannot advance the scene.
        if (d.SCENE_NUMBER.CURRENT != s.SCENE_NUMBER || d.TYPE == DirectionData.kTYPE.Gift) return false;
        var facts = new UserFacts(c.User);
        // A companion episode is offered per character; its own condition is judged when it is picked.
        if (d.TYPE == DirectionData.kTYPE.Special)
            return d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Character && d.IsCondition(facts, IfData.kTYPE.Character, i.NEED_INDEX));
        return d.IsCondition(facts);
    }

    /// <summary>
    /// Judges endings by their conditions alone, without looking at the current scene, which lets
    /// Start open one away from the story line. Every condition must hold, and a condition type
    /// other than Story, Clothes or Favor counts as unmet. An ending with no conditions passes.
    /// </summary>
    static bool IsEndingCondition(CallContext c, DirectionData d)
    {
        if (d.TYPE != DirectionData.kTYPE.Ending && d.TYPE != DirectionData.kTYPE.Hidden) return false;
        foreach (var i in d.IF)
        {
            bool ok = i.NEED_TYPE switch
            {
                IfData.kTYPE.Story => c.User.IsClearStoryAll(i.NEED_INDEX),
                IfData.kTYPE.Clothes => c.User.GetItemQty(i.NEED_INDEX) >= i.NEED_QTY,
                IfData.kTYPE.Favor => c.User.GetFavor(i.NEED_INDEX) >= i.NEED_QTY,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool HasPurchaseStory(CallContext c, int index) => c.User.STORY.PURCHASE_STORY.Any(p => p.INDEX == index);

    /// <summary>
    /// Opens a direction for play and charges its price at most once. CurrentDirection holds a
    /// single index, so starting another direction replaces the earlier one, which then has to be
    /// started again before it can be cleared.
    /// </summary>
    static void Start(CallContext c)
    {
        int index = c.Int("INDEX");
        var d = c.Tables.GetDirectionData(index);
        if (d == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no direction {index}");
        if (d!.TYPE == DirectionData.kTYPE.Gift) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "gift stories open through gifts");
        // Any one of the four grounds suffices: on the story line, cleared before, an ending whose
        // conditions hold, or a memory that is bought or has its conditions met.
        bool allowed = IsOnStoryLine(c, d)
            || c.User.IsClearStoryAll(index)                                     // replay
            || IsEndingCondition(c, d)                                           // ending list
            || (d.TYPE == DirectionData.kTYPE.Memory && (HasPurchaseStory(c, index) || d.IsCondition(new UserFacts(c.User))));
        if (!allowed) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"direction {index} cannot be started now");
        // Charged only when there is a price and the direction is neither bought nor cleared
        // before. The purchase is recorded after Pay, so a payment that throws leaves no free
        // entry behind, and the entry makes later starts free.
        if (d.PAY.NEED_INDEX != 0 && d.PAY.NEED_QTY > 0 && !HasPurchaseStory(c, index) && !c.User.IsClearStoryAll(index))
        {
            c.Pay(d.PAY.NEED_INDEX, d.PAY.NEED_QTY);
            c.User.STORY.PURCHASE_STORY.Add(new IndexTimeData(index, c.Now));
        }
        c.User.Server.CurrentDirection = index;
    }

    /// <summary>
    /// Collects the choices from the member names of SELECT; the values are not read. A missing
    /// member, null or the empty string gives an empty list. Repeated indexes are kept once, so
    /// {"12":1,"DT":5,"+12":1} yields just 12.
    /// </summary>
    static List<int> ReadSelects(CallContext c)
    {
        var list = new List<int>();
        if (!c.Body.TryGetProperty("SELECT", out var node) || node.ValueKind == System.Text.Json.JsonValueKind.Null
            || (node.ValueKind == System.Text.Json.JsonValueKind.String && node.ValueEquals(""u8))) return list;
        if (node.ValueKind != System.Text.Json.JsonValueKind.Object) throw new BadRequestException("SELECT must be an object of chosen select indexes or the empty string");
        foreach (var member in node.EnumerateObject())
        {
            // DT sits among the choices but is no index; without this skip the parse below would
            // reject the request.
            if (member.NameEquals("DT"u8)) continue;
            var key = member.Name;
            if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                throw new BadRequestException($"SELECT key \"{key}\" is not a select index");
            if (!list.Contains(n)) list.Add(n);
            if (list.Count > kMAX_SELECTS_PER_CLEAR) throw new BadRequestException("SELECT lists too many choices");
        }
        return list;
    }

    /// <summary>
    /// Records a finished direction and moves the story on. All checks, including each choice, come
    /// before the first write, so a refusal leaves no half-recorded clear.
    /// </summary>
    static void Clear(CallContext c)
    {
        int index = c.Int("INDEX");
        var selects = ReadSelects(c);
        var d = c.Tables.GetDirectionData(index);
        if (d == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no direction {index}");
        var s = c.User.STORY;
        if (d!.TYPE == DirectionData.kTYPE.Gift)
        {
            // A gift story plays after its gift was given, without a start call.
            if (!s.GIFT.Any(g => g.ITEM.Contains(d.PAY.NEED_INDEX))) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "that gift was not given");
        }
        else if (c.User.Server.CurrentDirection != index) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"direction {index} was not started");
        if (c.User.IsClearStory(index))
        {
            // A gift story plays again for each character that gets the gift, and the client always reports it;
            // a repeat only refreshes the clear.
            if (d.TYPE != DirectionData.kTYPE.Gift) CallContext.Refuse(ErrorCodes.kALREADY_DONE, $"direction {index} is already cleared in this round");
            // The early return leaves the round, the stored choices and CurrentDirection as they
            // were, and the choices sent with the repeat are not checked.
            s.CLEAR.First(x => x.INDEX == index).DT = c.Now;
            return;
        }
        foreach (var sel in selects)
        {
            var row = c.Tables.GetSelectData(sel);
            if (row == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no choice {sel}");
            if (!CanTake(c, row!)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"choice {sel} was not paid for");
        }
        // Must be judged before the writes below: the answer depends on the current scene number
        // and on conditions that can ask about cleared stories.
        bool onLine = IsOnStoryLine(c, d);
        // A direction has one entry, so clearing it in a later round overwrites the round, time
        // and choices of the earlier one.
        var entry = s.CLEAR.FirstOrDefault(x => x.INDEX == index);
        if (entry == null) { entry = new ClearState { INDEX = index }; s.CLEAR.Add(entry); }
        entry.ROUND = s.ROUND;
        entry.DT = c.Now;
        entry.SELECT = selects;
        // Only the first result is kept, 1 for success and 0 for failure; clearing the scene again
        // in a later round does not change it.
        if (d.TYPE == DirectionData.kTYPE.Critical && !s.CRITICAL.Any(x => x.INDEX == index))
            s.CRITICAL.Add(new IndexQtyData(index, IsCriticalSuccess(c, d) ? 1 : 0));
        // A replay off the line leaves progress alone. For example, at scene 12 a Main direction
        // with CURRENT 12 and NEXT 13 moves the player to 13 and leaves 12 as the waiting reward.
        // Only one reward can wait, so the next Main clear replaces an unclaimed one.
        if (onLine)
        {
            s.SCENE_NUMBER = d.SCENE_NUMBER.NEXT;
            if (d.TYPE == DirectionData.kTYPE.Main) s.REWARD_SCENE_NUMBER = d.SCENE_NUMBER.CURRENT;
        }
        // Has to follow the step above, because it overrides the NEXT scene set there with 0. It
        // applies to an ending off the story line too.
        if (d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden)
        {
            // An ending closes the play-through: the next one starts from the prologue and asks the name again.
            if (c.User.NAME.Length > 0) c.User.PREV_NAME = c.User.NAME;
            c.User.NAME = "";
            s.ROUND++;
            s.SCENE_NUMBER = 0;
            s.REWARD_SCENE_NUMBER = 0;
            // Emptied so that the choices of the new round can give their rewards again.
            c.User.Server.RewardedSelects.Clear();
        }
        // Each further clear needs its own start.
        c.User.Server.CurrentDirection = 0;
    }

    /// <summary>
    /// A critical scene asks something of the player (a costume worn). It is written as variants of one
    /// scene: the demanding one, offered when its conditions hold, and plainer ones the player may go into
    /// anyway after the lobby's warning. Success is clearing the scene's most demanding variant with its
    /// conditions met; clearing a plainer variant of a scene that has a demanding one is a failure.
    /// </summary>
    static bool IsCriticalSuccess(CallContext c, DirectionData d)
    {
        if (!d.IsCondition(new UserFacts(c.User))) return false;
        // With variants of 2 and 0 conditions, most is 2: clearing the plain one fails (0 < 2),
        // clearing the other succeeds if both hold. A scene with only a plain variant gives 0 >=
        // 0, a success. Max has at least one element because the caller passes a Critical
        // direction, which matches its own scene.
        int most = c.Tables.Directions
            .Where(x => x.TYPE == DirectionData.kTYPE.Critical && x.SCENE_NUMBER.CURRENT == d.SCENE_NUMBER.CURRENT)
            .Max(x => x.IF.Count);
        return d.IF.Count >= most;
    }

    /// <summary>Whether the player may take a choice: free, bought (with its price or a watched advert), or its object owned.</summary>
    static bool CanTake(CallContext c, VNSelectData row)
    {
        // Checked first, since a recorded purchase opens priced and advert choices alike. Neither
        // Reset nor an ending removes these records, so a bought choice stays open in later
        // rounds.
        if (c.User.STORY.PURCHASE_SELECT.Any(p => p.INDEX == row.SELECT_INDEX)) return true;
        // An advert choice is open only once a watched view has bought it.
        if (row.AD) return false;
        if (row.PAY.NEED_INDEX == 0 && row.PAY.NEED_QTY == 0) return true;
        // The object is only looked for, not used up, and one copy is enough whatever NEED_QTY
        // says.
        if (c.Tables.GetItemType(row.PAY.NEED_INDEX) == ItemData.kTYPE.Object) return c.User.GetItemQty(row.PAY.NEED_INDEX) > 0;
        return false;
    }

    /// <summary>
    /// Gives one gift item to a character and raises that character's favor by the item's FAVOR.
    /// Each item can be given once per character, and the recorded gift is what lets Clear accept
    /// the matching gift story. The item is taken only after every check has passed.
    /// </summary>
    static void SendGift(CallContext c)
    {
        int code = c.Int("ITEM_CODE");
        int character = c.Int("CHARACTER_INDEX");
        var item = c.Tables.GetItemData(code);
        if (item == null || item.ITEM_TYPE != ItemData.kTYPE.Gift) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"item {code} is not a gift");
        var room = c.Tables.GetCharacterData(character);
        if (room == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no character {character}");
        // UNLOCK 0 means the room is open from the start; otherwise it names a direction that must
        // have been cleared.
        if (room!.UNLOCK != 0 && !c.User.IsClearStoryAll(room.UNLOCK)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"the room of character {character} is still locked");
        var gifts = c.User.STORY.GIFT.FirstOrDefault(g => g.CHAR_CODE == character);
        if (gifts != null && gifts.ITEM.Contains(code)) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "that gift was already given to this character");
        // A gift whose CHAR_CODE is Player suits every character.
        if (item!.CHAR_CODE != (int)kCHARACTER.Player && item.CHAR_CODE != character) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the gift is meant for another character");
        c.Pay(code, 1);
        if (gifts == null) { gifts = new GiftState { CHAR_CODE = character }; c.User.STORY.GIFT.Add(gifts); }
        gifts.ITEM.Add(code);
        c.User.AddFavor(character, item.FAVOR);
    }

    /// <summary>
    /// Records a choice as bought, which is what CanTake looks for. The repeat check comes before
    /// payment, so neither an item nor an ad view is spent twice on one choice.
    /// </summary>
    static void BuySelect(CallContext c)
    {
        int index = c.Int("INDEX");
        var row = c.Tables.GetSelectData(index);
        if (row == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no choice {index}");
        var s = c.User.STORY;
        if (s.PURCHASE_SELECT.Any(p => p.INDEX == index)) CallContext.Refuse(ErrorCodes.kALREADY_DONE, $"choice {index} is already bought");
        if (row!.AD)
        {
            // Paid with an advert: the ad network's signed report of a completed view, spent once.
            AdViews.Spend(c, AdViews.kPLACEMENT_STORY);
            s.PURCHASE_SELECT.Add(new IndexTimeData(index, c.Now));
            return;
        }
        // Free choices and those opened by owning an object are refused here, because CanTake
        // admits them without a purchase.
        if (row.PAY.NEED_INDEX == 0 || row.PAY.NEED_QTY <= 0 || row.AD || c.Tables.GetItemType(row.PAY.NEED_INDEX) == ItemData.kTYPE.Object)
            CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"choice {index} is not sold");
        c.Pay(row.PAY.NEED_INDEX, row.PAY.NEED_QTY);
        s.PURCHASE_SELECT.Add(new IndexTimeData(index, c.Now));
    }

    /// <summary>
    /// Gives a choice's rewards once per round and reports them through c.SelectReward.
    /// RewardedSelects remembers what was given until an ending or Reset empties it.
    /// </summary>
    static void RewardSelect(CallContext c)
    {
        int index = c.Int("INDEX");
        var row = c.Tables.GetSelectData(index);
        if (row == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no choice {index}");
        var rewards = row!.REWARD.Where(r => !r.IsEmpty()).ToList();
        if (rewards.Count == 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"choice {index} has no reward");
        if (!CanTake(c, row)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"choice {index} was not paid for");
        var answer = new JsonArray();
        if (c.User.Server.RewardedSelects.Contains(index))
        {
            // Taken again in this round (after giving the episode up, or when the first answer was lost):
            // the branch must still play, so the answer is an empty reward rather than a refusal.
            c.SelectReward = answer;
            return;
        }
        c.User.Server.RewardedSelects.Add(index);
        foreach (var r in rewards)
        {
            // For a Favor reward ITEM_CODE is a character index, not an item, so it must go to
            // AddFavor rather than Grant.
            if (r.TYPE == (int)SelectRewardData.kTYPE.Favor)
            {
                if (c.Tables.GetCharacterData(r.ITEM_CODE) == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"choice {index} names no character {r.ITEM_CODE}");
                c.User.AddFavor(r.ITEM_CODE, r.QTY);
            }
            else c.Grant(r.ITEM_CODE, r.QTY);
            answer.Add(new JsonObject { ["ITEM_CODE"] = r.ITEM_CODE, ["QTY"] = r.QTY, ["DT"] = c.Now, ["TYPE"] = r.TYPE });
        }
        c.SelectReward = answer;
    }

    static void InputName(CallContext c)
    {
        var name = UserFunctions.CheckName(c.Str("NAME", 256));
        // Sending the same name again keeps PREV_NAME, which would otherwise become equal to the
        // current name.
        if (c.User.NAME.Length > 0 && c.User.NAME != name) c.User.PREV_NAME = c.User.NAME;
        c.User.NAME = name;
    }

    /// <summary>
    /// Abandons the play-through much as an ending does, but keeps the player's name. Clears,
    /// purchases and gifts stay; an unclaimed episode reward and any started direction are dropped.
    /// </summary>
    static void Reset(CallContext c)
    {
        var s = c.User.STORY;
        s.ROUND++;
        s.SCENE_NUMBER = 0;
        s.REWARD_SCENE_NUMBER = 0;
        c.User.Server.CurrentDirection = 0;
        c.User.Server.RewardedSelects.Clear();
    }

    /// <summary>
    /// Declines a companion episode by jumping to the scene it would have led to, without recording
    /// a clear. The requested number must equal the NEXT of a Special at the current scene, so the
    /// client cannot pick another target.
    /// </summary>
    static void Skip(CallContext c)
    {
        int next = c.Int("NEXT_SCENE_NUMBER");
        var s = c.User.STORY;
        bool offered = c.Tables.Directions.Any(d => d.TYPE == DirectionData.kTYPE.Special
                                                    && d.SCENE_NUMBER.CURRENT == s.SCENE_NUMBER && d.SCENE_NUMBER.NEXT == next);
        if (s.SCENE_NUMBER == 0 || !offered) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "no companion choice to decline here");
        s.SCENE_NUMBER = next;
    }

    static void EpisodeReward(CallContext c)
    {
        bool ad = c.Flag("AD");
        var s = c.User.STORY;
        if (s.REWARD_SCENE_NUMBER == 0) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "no episode reward waits");
        // Spent only once a reward is known to wait, so a needless claim does not cost the player
        // a view.
        if (ad) AdViews.Spend(c, AdViews.kPLACEMENT_STORY);
        // Zeroing this makes the reward collectable once per Main clear; the AD flag only selects
        // which amount is granted.
        s.REWARD_SCENE_NUMBER = 0;
        c.Grant(c.Settings.RewardItem, c.Value(ad ? Codes.kVALUE_MAIN_EPISODE_REWARD_AD : Codes.kVALUE_MAIN_EPISODE_REWARD));
    }
}
