using System.Globalization;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private const int PathDepth = 10;
    private const string WindowLayerMark = "WindowLayer_";
    private const string BigDataRecordName = "__G__BIGDATA_RECORD__";

    /// <summary>Turns the button analytics on; false until the scripts set it, kept across soft restarts.</summary>
    public static bool FilterButtonBD
    {
        get => CoreContext.Current.Startup.FilterButtonBD;
        set => CoreContext.Current.Startup.FilterButtonBD = value;
    }

    /// <summary>
    /// The object's name and then, upward, the names of at most 10 ancestors joined by "/", up to the first
    /// window layer (not included): Button/Grid/Panel. The empty text for none.
    /// </summary>
    public static string GetFullPath(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return string.Empty;
        }

        var path = new System.Text.StringBuilder(go.Name);
        Transform? t = go.Transform.Parent;
        for (int i = 0; i < PathDepth && t is not null; i++, t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (name.Contains(WindowLayerMark, StringComparison.Ordinal))
            {
                break;
            }

            path.Append('/').Append(name);
        }

        return path.ToString();
    }

    /// <summary>The names from below <paramref name="rootName"/> down to the object joined by "/" (at most 10 ancestors): Grid/Button.</summary>
    public static string GetChildPath(GameObject? go, string rootName)
    {
        if (!EngineObject.IsAlive(go))
        {
            return string.Empty;
        }

        string path = go.Name;
        Transform? t = go.Transform.Parent;
        for (int i = 0; i < PathDepth && t is not null; i++, t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (string.Equals(name, rootName, StringComparison.Ordinal))
            {
                break;
            }

            path = name + "/" + path;
        }

        return path;
    }

    /// <summary>Reports a clicked object to the scripts' "__G__BIGDATA_RECORD__" while the analytics are on.</summary>
    public static void BigDataRecord(GameObject? go, int action, string other = "")
    {
        if (!EngineObject.IsAlive(go) || !FilterButtonBD)
        {
            return;
        }

        if (Vorn.Script.LuaManager.Instance?.GetLuaState() is { } state)
        {
            using Vorn.Lua.LuaFunction? record = state.GetFunction(BigDataRecordName);
            record?.Call(GetFullPath(go), action, other);
        }
    }

    /// <summary>The label's Arabic shaping mode: the sum of the parts of <paramref name="types"/> between "|" that read as integers.</summary>
    public static void SetUILabelArabic(UILabel label, string? types)
    {
        int sum = 0;
        foreach (string part in (types ?? string.Empty).Split('|'))
        {
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                sum += value;
            }
        }

        TransformExt.Live(label).arabicType = (Vorn.UI.Bidi.ArabicType)sum;
    }
}
