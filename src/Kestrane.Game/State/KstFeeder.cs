namespace Kestrane.Game.State;

/// <summary>Feeder of the game's module scenes, one switch per module.</summary>
public class KstFeeder : LoaderFeeder
{
    public const string ModulePrefix = "module-";

    public bool module_clepsydre;
    public bool module_light;
    public bool module_dialog;
    public bool module_vignetting;
    public bool module_menu;
    public bool module_sounds;
    public bool module_ut;

    // Adds without emptying the list first: the engine loader asks each feeder once.
    public override void solveScenes()
    {
        if (module_clepsydre) addWithPrefix(ModulePrefix, "clepsydre");
        if (module_light) addWithPrefix(ModulePrefix, "light");
        if (module_dialog) addWithPrefix(ModulePrefix, "dialog");
        if (module_vignetting) addWithPrefix(ModulePrefix, "vignetting");
        if (module_menu) addWithPrefix(ModulePrefix, "menu");
        if (module_sounds) addWithPrefix(ModulePrefix, "sounds");
        if (module_ut) addWithPrefix(ModulePrefix, "ut");
    }
}
