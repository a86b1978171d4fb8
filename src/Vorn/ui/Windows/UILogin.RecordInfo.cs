using System.Text.Json.Nodes;
using Vorn.Core;

namespace Vorn.UI.Windows;

public sealed partial class UILogin
{
    /// <summary>
    /// Usage counts of the login window, kept in the preference store under "__RECORD_LOGIN_INFO__" as a JSON
    /// object: "playerID", "openTimes", "closeTimes" (numbers) and "clickedTps" (the clicked buttons' names
    /// joined with "|").
    /// </summary>
    public sealed class RecordInfo
    {
        public const string PrefKey = "__RECORD_LOGIN_INFO__";
        public const string PlayerIdKey = "__player_id_key__";

        public int playerID;
        public int openTimes;
        public int closeTimes;
        public readonly List<string> clickedTps = [];

        /// <summary>The stored record; missing or unreadable counts stay 0 and the list empty.</summary>
        public RecordInfo()
        {
            string stored = CoreContext.Current.EnginePrefs.GetString(PrefKey, string.Empty);
            if (stored.Length > 0 && JsonUtils.TryDecode(stored) is JsonObject o)
            {
                playerID = IntOr(o, "playerID", playerID);
                openTimes = IntOr(o, "openTimes", openTimes);
                closeTimes = IntOr(o, "closeTimes", closeTimes);
                if (o["clickedTps"] is JsonValue tps)
                {
                    // every piece counts, the empty ones too
                    clickedTps.AddRange(WindowRecord.Text(tps).Split('|'));
                }
            }

            if (playerID == 0)
            {
                playerID = CoreContext.Current.EnginePrefs.GetInt(PlayerIdKey, 0);
            }
        }

        public void OpenWindow() => openTimes++;

        public void ClickTp(string tp) => clickedTps.Add(tp);

        /// <summary>Counts the closing and stores the record.</summary>
        public void CloseWindow()
        {
            closeTimes++;
            var o = new JsonObject
            {
                ["playerID"] = playerID,
                ["openTimes"] = openTimes,
                ["closeTimes"] = closeTimes,
                ["clickedTps"] = string.Join('|', clickedTps),
            };
            CoreContext.Current.EnginePrefs.SetString(PrefKey, o.ToJsonString());
        }

        private static int IntOr(JsonObject o, string member, int current) => o.ContainsKey(member) ? WindowRecord.Int(o[member]) : current;
    }
}
