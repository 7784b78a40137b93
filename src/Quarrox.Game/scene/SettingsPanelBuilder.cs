using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The settings panel (a "coming soon" card with a Close button until the settings are built).</summary>
internal static class SettingsPanelBuilder
{
    public static StandInPanel Build(World w, GameObject menusGo, RectTransform menus)
    {
        var settingsRoot = Dialog(w, menus, "SettingsPanel", "Settings",
            "Sound, music and vibration settings are coming soon.", "Close", HudStyle.PanelLight, out var bClose, out _);
        var settings = menusGo.AddComponent<StandInPanel>();
        settings.panel = settingsRoot;
        bClose.OnClick.AddListener(settings.Hide);
        settingsRoot.SetActive(false);
        return settings;
    }
}
