/*
 * Tests whether the active scene's name contains a given text, by ordinal, case-sensitive match.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>The active scene.</summary>
public static class HalperScene
{
    public static bool isSceneOpened(string partOfSceneName) => SceneManager.ActiveScene.Name.Contains(partOfSceneName, StringComparison.Ordinal);
}
