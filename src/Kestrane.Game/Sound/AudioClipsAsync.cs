using Kestrane.Game.Engine;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>A list of audio clips loaded on demand.</summary>
[Serializable]
public class AudioClipsAsync : AssetsAsync<AudioClip, AssetReference>;
