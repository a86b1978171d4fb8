using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Platform;

namespace Vorn.UI.Windows;

/// <summary>
/// The login chooser: one button per outside account provider, chosen by the game language, each starting
/// the native login of its provider; the native side's login result is stored and closes the window, and
/// usage counts of the window are kept in the preference store.
/// </summary>
/// <remarks>
/// Thread: main only. The window's handler of the native side's broadcasts finds the window by its name,
/// so it stays harmless after the window is gone; it is registered once however often the window opens,
/// and only the close button removes it (a soft restart empties the bridge's lists).
/// </remarks>
public sealed partial class UILogin : UIBase, ITemplateFields
{
    /// <summary>Height of the background without the description and the buttons.</summary>
    public const int BaseHeight = 220;

    /// <summary>Where the native side's last login result is stored, whole.</summary>
    public const string LoginInfoKey = "__sdk_login_info__";

    public const int LoginOpCode = 1;
    public const int ClosedOpCode = 100003;

    /// <summary>The broadcast that tells the scripts the player closed the login window.</summary>
    public static readonly string ClosedMessage = new JsonObject { ["opCode"] = ClosedOpCode }.ToJsonString();

    private const string DefaultKeys = "2|3";
    private const string SpriteChild = "button_sprite";
    private const string LabelChild = "button_label";

    public static readonly FrozenDictionary<string, LoginType> TpType2LoginTypes = new Dictionary<string, LoginType>(StringComparer.Ordinal)
    {
        ["agc"] = LoginType.GAMECENTER,
        ["google"] = LoginType.GOOGLE,
        ["fb"] = LoginType.FACEBOOK,
        ["line"] = LoginType.LINE,
        ["twitter"] = LoginType.TWITTER,
        ["vk"] = LoginType.VK,
        ["apple"] = LoginType.APPLE,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static readonly FrozenDictionary<string, Config> TPConfig = new Dictionary<string, Config>(StringComparer.Ordinal)
    {
        ["1"] = new("agc", "GameCenter ID", "game_center"),
        ["2"] = new("google", "Google ID", "google_icon"),
        ["3"] = new("fb", "Facebook ID", "facebook"),
        ["4"] = new("line", "Line ID", "line"),
        ["5"] = new("twitter", "Twitter", "twitter"),
        ["6"] = new("vk", "VK", "vk"),
        ["8"] = new("apple", "Apple", "apple"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The providers of each game language, in button order; other languages get Google and Facebook.</summary>
    public static readonly FrozenDictionary<string, string> Lang2Keys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["en_us"] = "2|3",
        ["fr_fr"] = "2|3|4",
        ["it_it"] = "2|3|5|4",
        ["zh_tw"] = "2|3|4",
        ["ja_jp"] = "2|4|5|3",
        ["ko_kr"] = "2|4|3",
        ["tr_tr"] = "2|3",
        ["ru_ru"] = "2|3|6",
        ["ar_ae"] = "2|3",
        ["de_de"] = "2|3|4",
        ["es_es"] = "2|3|5",
        ["pt_pt"] = "2|3",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public UIGrid? UiGrid;

    /// <summary>The model of one provider button, with the children "button_sprite" and "button_label".</summary>
    public GameObject? UiItem;

    public UISprite? BgWindow;
    public UIButton? CloseButton;
    public UILabel? TitleLabel;
    public UILabel? DescLabel;

    /// <summary>The usage record of this opening.</summary>
    public RecordInfo? CurrRecord;

    /// <summary>Takes "UiGrid", "UiItem", "BgWindow", "CloseButton", "TitleLabel" and "DescLabel".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        UiGrid = f.ComponentField<UIGrid>(nameof(UiGrid));
        UiItem = f.Has(nameof(UiItem), out SerializedValue item) ? references.ResolveGameObject(item) : null;
        BgWindow = f.ComponentField<UISprite>(nameof(BgWindow));
        CloseButton = f.ComponentField<UIButton>(nameof(CloseButton));
        TitleLabel = f.ComponentField<UILabel>(nameof(TitleLabel));
        DescLabel = f.ComponentField<UILabel>(nameof(DescLabel));
    }

    public void Init()
    {
        if (EngineObject.IsAlive(UiItem))
        {
            UiItem.SetActive(false);
        }

        InitWindow();
        InitRecord();
    }

    /// <summary>The provider buttons of the game language: the grid's children first, then copies of <see cref="UiItem"/>.</summary>
    public void InitWindow()
    {
        string[] keys = (Lang2Keys.TryGetValue(VORNUtils.GetGameLang(), out string? list) ? list : DefaultKeys).Split('|');
        if (EngineObject.IsAlive(UiGrid))
        {
            Transform grid = UiGrid.Transform;
            int n = grid.ChildCount;
            for (int i = 0; i < keys.Length; i++)
            {
                if (!TPConfig.TryGetValue(keys[i], out Config? c))
                {
                    continue;
                }

                GameObject? button = i < n ? grid.GetChild(i).GameObject : UITools.AddChild(UiGrid.GameObject, UiItem);
                if (button is null)
                {
                    continue;
                }

                button.SetActive(true);
                button.Name = ((int)c.loginType).ToString(CultureInfo.InvariantCulture);
                SetButton(button, c.icon, c.name);
            }

            for (int i = keys.Length; i < n; i++)
            {
                grid.GetChild(i).GameObject.SetActive(false);
            }

            UiGrid.repositionNow = true;
        }

        VORNSDK? sdk = VORNSDK.Instance;
        if (sdk is not null)
        {
            // once, however often the window opens: the close button removes one registration
            sdk.DeleteSdkCallBack(SdkCallback);
            sdk.AddSdkCallBack(SdkCallback);
        }

        WindowText.Set(TitleLabel, VORNUtils.DoTranslate(["ACCOUNT_SWITCH"]));
        WindowText.Set(DescLabel, VORNUtils.DoTranslate(["PC_SWITCH_ACCOUNT_TIPS"]));
        if (EngineObject.IsAlive(BgWindow))
        {
            int desc = 0;
            if (EngineObject.IsAlive(DescLabel))
            {
                DescLabel.ProcessText();
                desc = DescLabel.height;
            }

            float cell = EngineObject.IsAlive(UiGrid) ? UiGrid.cellHeight : 0f;
            BgWindow.height = BaseHeight + desc + (int)(cell * keys.Length);
        }
    }

    /// <summary>A fresh usage record from the stored one, counting this opening.</summary>
    public void InitRecord()
    {
        CurrRecord = new RecordInfo();
        CurrRecord.OpenWindow();
    }

    /// <summary>The native side's broadcasts: a login result (op code 1) is stored and closes the login window.</summary>
    public static void SdkCallback(string? jsonStr)
    {
        // the number 1 only: the text "1" is some other message
        if (JsonUtils.TryDecode(jsonStr) is not JsonObject o || o["opCode"] is not JsonValue op
            || op.GetValueKind() != System.Text.Json.JsonValueKind.Number || op.GetValue<double>() != LoginOpCode)
        {
            return;
        }

        CoreContext.Current.EnginePrefs.SetString(LoginInfoKey, jsonStr!);
        UIManager.Close(UIManager.Login);
    }

    public override void OnClick(GameObject button)
    {
        if (!int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int type))
        {
            return;
        }

        VORNSDK.Instance?.Login(type);
        CurrRecord?.ClickTp(button.Name);
    }

    public override void OnClickClose()
    {
        Close();
        VORNSDK? sdk = VORNSDK.Instance;
        sdk?.DeleteSdkCallBack(SdkCallback);
        sdk?.BeCallFunc(ClosedMessage);
        CurrRecord?.CloseWindow();
    }

    /// <summary>Sets a button's icon and text on its children "button_sprite" and "button_label".</summary>
    internal static void SetButton(GameObject button, string? icon, string? text)
    {
        if (button.Transform.Find(SpriteChild)?.GameObject.GetComponent<UISprite>() is { } sprite)
        {
            sprite.spriteName = icon;
        }

        if (button.Transform.Find(LabelChild)?.GameObject.GetComponent<UILabel>() is { } label)
        {
            label.text = text ?? string.Empty;
        }
    }
}
