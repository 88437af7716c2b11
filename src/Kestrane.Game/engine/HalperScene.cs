/*
 * Tests the active scene's name by case-sensitive substring, so "level" also matches "level-2".
 */
using Kestrane.Platform.Scenes;

/// <summary>The active scene.</summary>
public static class HalperScene
{
    public static bool isSceneOpened(string partOfSceneName) => SceneManager.ActiveScene.Name.Contains(partOfSceneName, StringComparison.Ordinal);
}
