using Vorn.Engine.Assets;

namespace Vorn.UI.Windows;

/// <summary>
/// The player's details that the ban notice and the diagnosis result show alike: a caption and a value label
/// each for the name, the player id, the kingdom and the level, taken from the template by the windows' field
/// names and filled from the record's "player_name", "player_name_v", ... members.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal readonly struct PlayerLabels
{
    public readonly UILabel? Name;
    public readonly UILabel? Name2;
    public readonly UILabel? ID;
    public readonly UILabel? ID2;
    public readonly UILabel? Kingdom;
    public readonly UILabel? Kingdom2;
    public readonly UILabel? Level;
    public readonly UILabel? Level2;

    public PlayerLabels(in TemplateFieldReader f)
    {
        Name = f.ComponentField<UILabel>("PlayerNameLabel");
        Name2 = f.ComponentField<UILabel>("PlayerNameLabel2");
        ID = f.ComponentField<UILabel>("PlayerIDLabel");
        ID2 = f.ComponentField<UILabel>("PlayerIDLabel2");
        Kingdom = f.ComponentField<UILabel>("KingdomIDLabel");
        Kingdom2 = f.ComponentField<UILabel>("KingdomIDLabel2");
        Level = f.ComponentField<UILabel>("PlayerLevelLabel");
        Level2 = f.ComponentField<UILabel>("PlayerLevelLabel2");
    }

    public void Fill(in WindowRecord record)
    {
        WindowText.Set(Name, record.Text("player_name"));
        WindowText.Set(Name2, record.Text("player_name_v"));
        WindowText.Set(ID, record.Text("player_id"));
        WindowText.Set(ID2, record.Text("player_id_v"));
        WindowText.Set(Kingdom, record.Text("kingdom_id"));
        WindowText.Set(Kingdom2, record.Text("kingdom_id_v"));
        WindowText.Set(Level, record.Text("player_level"));
        WindowText.Set(Level2, record.Text("player_level_v"));
    }
}
