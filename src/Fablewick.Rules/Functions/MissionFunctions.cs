/*
 * Runs the player's single mission through its cycle on the MISSION record: Start sets the end
 * time, Reduce brings it nearer, and Complete pays the reward and draws the next mission. EDDT
 * holds that end time in milliseconds, and 0 means nothing is running, which Start and Change
 * require. AD_EDDT is one advert cooldown shared by Change and Reduce, so an advert used for
 * either holds back both.
 */
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>"mission": start, change (gems or advert), free change, shorten (gems or advert), collect.</summary>
public static class MissionFunctions
{
    public static void Handle(CallContext c)
    {
        switch (c.ApiType)
        {
            case Codes.kAPI_TYPE_MISSION_START: Start(c); break;
            case Codes.kAPI_TYPE_MISSION_CHANGE: Change(c); break;
            case Codes.kAPI_TYPE_MISSION_FREE_CHANGE: FreeChange(c); break;
            case Codes.kAPI_TYPE_MISSION_REDUCTION: Reduce(c); break;
            case Codes.kAPI_TYPE_MISSION_COMPLETE: Complete(c); break;
            default: throw new BadRequestException($"\"mission\" has no API_TYPE {c.ApiType}");
        }
    }

    /// <summary>
    /// Leaves out the excluded mission so that a change brings a different one; refuses when no
    /// other is left, since there would be nothing to draw from.
    /// </summary>
    static int Pick(CallContext c, int exclude)
    {
        var candidates = c.Tables.Missions.Where(m => m.INDEX != exclude).Select(m => m.INDEX).ToList();
        if (candidates.Count == 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, "the mission table has no other mission");
        return candidates[c.Draw(candidates.Count)];
    }

    static void Start(CallContext c)
    {
        int index = c.Int("INDEX");
        var m = c.User.MISSION;
        if (m.EDDT != 0) CallContext.Refuse(ErrorCodes.kALREADY_DONE, "a mission is already running");
        // The client draws the first mission itself; after that only the server's current one can start.
        if (m.INDEX != 0 && m.INDEX != index) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"the current mission is {m.INDEX}");
        if (c.Tables.GetMissionData(index) == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no mission {index}");
        m.INDEX = index;
        // The table value is in seconds: 3600 becomes 3,600,000 ms. The long factor keeps the
        // product from overflowing an int.
        m.EDDT = c.Now + c.Value(Codes.kVALUE_MISSION_NEED_TIME) * 1000L;
    }

    static void Change(CallContext c)
    {
        bool ad = c.Flag("AD");
        var m = c.User.MISSION;
        if (m.EDDT != 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "a running mission cannot be changed");
        if (ad)
        {
            // Tested before Spend, so a call made during the cooldown uses up no advert view.
            if (c.Now < m.AD_EDDT) CallContext.Refuse(ErrorCodes.kCOOLDOWN, "the mission advert is cooling down");
            AdViews.Spend(c, AdViews.kPLACEMENT_MISSION);
            m.AD_EDDT = c.Now + c.Value(Codes.kVALUE_MISSION_CHANGE_AD_COOLDOWN) * 1000L;
        }
        else c.Pay(Codes.kITEM_CASH, c.Value(Codes.kVALUE_MISSION_CHANGE_PRICE));
        m.INDEX = Pick(c, m.INDEX);
    }

    static void FreeChange(CallContext c)
    {
        int index = c.Int("INDEX");
        // EDDT isn't touched, so a mission that was running keeps its end time under the new
        // index.
        var m = c.User.MISSION;
        // Free only when the current mission has left the table.
        if (c.Tables.GetMissionData(m.INDEX) != null) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "the current mission still exists");
        if (c.Tables.GetMissionData(index) == null) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no mission {index}");
        m.INDEX = index;
    }

    static void Reduce(CallContext c)
    {
        bool ad = c.Flag("AD");
        var m = c.User.MISSION;
        // From the moment Now reaches EDDT the mission counts as finished and belongs to Complete,
        // so nothing is paid for a cut without effect.
        if (m.EDDT == 0 || c.Now >= m.EDDT) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "no mission is running");
        // The cut in milliseconds. The new end never falls before Now: with 10 minutes left, a cut
        // of 30 ends the mission now.
        long cut;
        if (ad)
        {
            if (c.Now < m.AD_EDDT) CallContext.Refuse(ErrorCodes.kCOOLDOWN, "the mission advert is cooling down");
            AdViews.Spend(c, AdViews.kPLACEMENT_MISSION);
            m.AD_EDDT = c.Now + c.Value(Codes.kVALUE_MISSION_REDUCTION_AD_COOLDOWN) * 1000L;
            cut = c.Value(Codes.kVALUE_MISSION_REDUCTION_DT_FOR_AD) * 1000L;
        }
        else
        {
            c.Pay(Codes.kITEM_CASH, c.Value(Codes.kVALUE_MISSION_REDUCTION_PRICE));
            cut = c.Value(Codes.kVALUE_MISSION_REDUCTION_DT_FOR_CASH) * 1000L;
        }
        // Without a configured cut the mission finishes at once.
        m.EDDT = cut <= 0 ? c.Now : Math.Max(c.Now, m.EDDT - cut);
    }

    static void Complete(CallContext c)
    {
        var m = c.User.MISSION;
        if (m.EDDT == 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, "no mission was started");
        if (c.Now < m.EDDT) CallContext.Refuse(ErrorCodes.kCOOLDOWN, "the mission is not finished yet");
        // A mission that has left the table can still be completed: it pays nothing, but the
        // player moves on to the next.
        var row = c.Tables.GetMissionData(m.INDEX);
        if (row != null && row.REWARD.Count > 0)
        {
            var reward = c.DrawWeighted(row.REWARD, r => r.PROB);
            c.Grant(reward.ITEM_CODE, reward.QTY);
        }
        m.EDDT = 0;
        // Pick would refuse with a single mission in the table, so that one is repeated. An empty
        // table gives 0, which Start reads as no current mission and lets the client name one.
        m.INDEX = c.Tables.Missions.Count > 1 ? Pick(c, m.INDEX) : c.Tables.Missions.FirstOrDefault()?.INDEX ?? 0;
    }
}
