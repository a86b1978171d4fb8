using System.Text.Json.Nodes;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// The PC login: a fixed button and a list of login buttons that the scripts describe in JSON (each member
/// one button: its name, and an object with "icon" and "name"); a click reports the button's name.
/// </summary>
/// <remarks>Thread: main only. Opening it again replaces the buttons the earlier opening added.</remarks>
public sealed class UIPcLogin : UIBase, ITemplateFields
{
    /// <summary>Height of the background without the buttons.</summary>
    public const int BaseHeight = 200;

    public UIGrid? uiGrid;

    /// <summary>The model of one button, with the children "button_sprite" and "button_label".</summary>
    public GameObject? uiItem;

    public UISprite? spBg;
    public UIButton? btnNormal;

    /// <summary>The scripts' JSON description of the buttons.</summary>
    public string loginConfig = string.Empty;

    private readonly List<GameObject> _buttons = [];
    private string _normalBtnText = string.Empty;
    private Action<string>? _callback;

    /// <summary>The buttons made from the description, in its order.</summary>
    public IReadOnlyList<GameObject> Buttons => _buttons;

    /// <summary>Takes "uiGrid", "uiItem", "spBg" and "btnNormal".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        uiGrid = f.ComponentField<UIGrid>(nameof(uiGrid));
        uiItem = f.Has(nameof(uiItem), out SerializedValue item) ? references.ResolveGameObject(item) : null;
        spBg = f.ComponentField<UISprite>(nameof(spBg));
        btnNormal = f.ComponentField<UIButton>(nameof(btnNormal));
    }

    public void Init(string? normalBtnText, string? config, Action<string>? callback)
    {
        _normalBtnText = normalBtnText ?? string.Empty;
        loginConfig = config ?? string.Empty;
        _callback = callback;
        if (EngineObject.IsAlive(uiItem))
        {
            uiItem.SetActive(false);
        }

        InitWindow();
    }

    public void InitWindow()
    {
        WindowText.Set(btnNormal, _normalBtnText);
        foreach (GameObject old in _buttons)
        {
            EngineObject.DestroyImmediate(old);
        }

        _buttons.Clear();
        if (EngineObject.IsAlive(uiGrid))
        {
            foreach (KeyValuePair<string, JsonNode?> member in WindowRecord.Parse(loginConfig).Members)
            {
                if (UITools.AddChild(uiGrid.GameObject, uiItem) is not { } button)
                {
                    break;
                }

                button.Name = member.Key;
                JsonObject? item = member.Value as JsonObject;
                UILogin.SetButton(button, WindowRecord.Text(item?["icon"]), WindowRecord.Text(item?["name"]));
                _buttons.Add(button);
            }

            uiGrid.repositionNow = true;
        }

        if (EngineObject.IsAlive(spBg))
        {
            float cell = EngineObject.IsAlive(uiGrid) ? uiGrid.cellHeight : 0f;
            spBg.height = BaseHeight + (int)(cell * _buttons.Count);
        }
    }

    public override void OnClick(GameObject button) => _callback?.Invoke(button.Name);
}
