/*
 * Serves as the settings document type, with a non-default initial value in most fields so that a
 * test can tell kept values from read ones.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public sealed class GameSettings
{
    public int Volume = 80;
    public byte Brightness = 128;
    public bool Fullscreen;
    public string Language = "en";
    public Vector2 Resolution = new(1280, 720);
    public Color Accent = Color.White;
    public Mood StartMood = Mood.Calm;
    public Tuning Tuning = new() { Label = "ctor" };
    public Tuning? Preset;
    public decimal Price;
    [SerializeField] private double _gamma = 1.0;

    /// <summary>
    /// Being private, it keeps other code from calling new GameSettings(); a reader has to reach it
    /// through reflection.
    /// </summary>
    private GameSettings()
    {
    }

    public double Gamma => _gamma;
}
