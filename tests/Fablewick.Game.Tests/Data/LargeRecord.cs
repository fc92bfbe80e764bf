/*
 * Generates a sign-in record of any size as JSON text, for checking that long lists are read
 * whole. Each list is an object keyed by number, and the values follow from the loop index, so a
 * test can work out any entry it wants to check.
 */
using System.Text.Json.Nodes;

namespace Fablewick.Game.Tests.Data;

/// <summary>A whole sign-in record of a long-time player, in the server's keyed wire form.</summary>
public static class LargeRecord
{
    /// <summary>
    /// A count of 0 gives an empty object, not a missing member. SHARE and MISSION are left out
    /// altogether, which lets a test see what the reader supplies for them.
    /// </summary>
    public static string Build(int items, int clears, int mails, int gifts)
    {
        var item = new JsonObject();
        // Codes run from 1000 to 1000 + items - 1. Quantities cycle through 1 to 7, so no item is
        // held zero times. The times need 64 bits.
        for (var i = 0; i < items; i++) item[(1000 + i).ToString()] = new JsonObject { ["ITEM_CODE"] = 1000 + i, ["QTY"] = i % 7 + 1, ["DT"] = 1700000000000L + i };
        // Each clear's SELECT holds two choices plus a "DT" key, which is not a choice: a reader
        // should end with 1 and 2.
        var clear = new JsonObject();
        for (var i = 0; i < clears; i++)
            clear[(i + 1).ToString()] = new JsonObject { ["INDEX"] = i + 1, ["ROUND"] = 1, ["DT"] = 1700000000000L + i, ["SELECT"] = new JsonObject { ["1"] = "1", ["2"] = "1", ["DT"] = "1" } };
        var mail = new JsonObject();
        for (var i = 0; i < mails; i++)
            mail[(500 + i).ToString()] = new JsonObject
            {
                ["MAIL_ID"] = 500 + i, ["TYPE"] = 1, ["STDT"] = 0, ["EDDT"] = 0,
                ["LOCALIZATION"] = new JsonArray(new JsonObject { ["LANGUAGE"] = "ENGLISH", ["TITLE"] = "Gift " + i, ["MESSAGE"] = "For you" }),
                ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 5 }, new JsonObject { ["ITEM_CODE"] = 201, ["QTY"] = 1 }),
            };
        // Character keys start at 2, and each character gets three gifts.
        var gift = new JsonObject();
        for (var i = 0; i < gifts; i++) gift[(i + 2).ToString()] = new JsonObject { ["3001"] = 1, ["3002"] = 1, ["3003"] = 1 };
        var favor = new JsonObject();
        // Six entries whatever the arguments, with quantities 0 to 50.
        for (var i = 0; i < 6; i++) favor[(i + 1).ToString()] = new JsonObject { ["INDEX"] = i + 1, ["QTY"] = i * 10 };
        return new JsonObject
        {
            ["DT"] = 1700000000000L, ["CRDT"] = 1600000000000L, ["NAME"] = "Mina",
            ["ITEM"] = item, ["USED_ITEM"] = new JsonObject { ["200"] = new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 40 } },
            ["STORY"] = new JsonObject { ["CLEAR"] = clear, ["GIFT"] = gift, ["FAVOR"] = favor, ["ROUND"] = 1, ["SCENE_NUMBER"] = clears },
            ["MAIL"] = mail,
        }.ToJsonString();
    }
}
