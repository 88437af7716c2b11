/*
 * Boots a scene on a recording backend, steps it and prints a summary of the draw calls it kept.
 * Print walks the calls once in order, because both the hidden state and the texture changes
 * depend on what came before, and uses Clamp to measure the visible part of each box. With verbose
 * set, it walks the same list again and prints each call.
 */
using System.Globalization;
using Kestrane.Platform.Rendering;

namespace Kestrane.Bench;

/// <summary>What one steady frame of a scene draws, from the calls a recording backend keeps: calls by kind, texture
/// changes between consecutive quads, the area covered (overdraw, in screens) and, with <c>--verbose</c>, each call.
/// The recorder does not mark where a pass ends, so the overlay's calls count with a last pass that is hidden.</summary>
internal static class DrawCallCensus
{
    public static void Print(string scene, bool verbose)
    {
        var recorder = new HeadlessRenderBackend();
        using var game = new SteadyGame(scene, recorder, windowUi: true);
        game.Runtime.StepFrames(2, SteadyGame.Frame);
        var calls = recorder.Calls;
        int quads = 0, triangles = 0, texts = 0, clips = 0, cameras = 0, hidden = 0, switches = 0;
        double area = 0, hiddenArea = 0;
        Texture? last = null;
        // Set by each camera call and held until the next; calls ahead of the first camera count
        // as visible.
        var hiddenPass = false;
        var screen = 1280.0 * 720.0;
        foreach (var call in calls)
        {
            // In this switch, continue moves on to the next call, so cameras, clips and other
            // kinds never reach the area sums. Quads, triangles and texts break out and do. Those
            // in a hidden pass are therefore counted both by kind and as hidden.
            switch (call.Kind)
            {
                case DrawCallKind.Camera:
                    cameras++;
                    hiddenPass = call.Hidden;
                    continue;
                case DrawCallKind.Quad: quads++; break;
                case DrawCallKind.Triangles: triangles++; break;
                case DrawCallKind.Text: texts++; break;
                case DrawCallKind.Clip: clips++; continue;
                default: continue;
            }
            var box = Clamp(call.ScreenBox);
            if (hiddenPass)
            {
                hidden++;
                hiddenArea += box;
                continue;
            }
            // Overlaps are added, not merged: two quads that each fill the window give 2.00
            // screens.
            area += box;
            // Texts are skipped, so a quad, a text and a quad with the same texture make no
            // change. The first call counts as one if it has a texture, and last carries over from
            // pass to pass.
            if (call.Kind != DrawCallKind.Text && !ReferenceEquals(call.Texture, last))
            {
                switches++;
                last = call.Texture;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: {cameras} camera passes, {quads} quads, {triangles} triangle lists, {texts} texts, {clips} clips; {switches} texture changes; drawn area {area / screen:0.00} screens; after a hidden pass began (the overlay's calls too when the last pass is hidden) {hidden} calls, {hiddenArea / screen:0.00} screens"));
        if (!verbose) return;
        foreach (var call in calls)
        {
            // A component is shown as object name/type name, any other source by its type alone.
            var source = call.Source switch
            {
                Kestrane.Platform.Scenes.Component c => $"{c.GameObject.Name}/{c.GetType().Name}",
                null => "-",
                var o => o.GetType().Name,
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {call.Kind,-9} {source,-48} {call.ScreenBox.X,7:0} {call.ScreenBox.Y,7:0} {call.ScreenBox.Width,7:0} {call.ScreenBox.Height,7:0} a={call.Color.A:0.00} tex={call.Texture?.Name ?? "-"} mat={call.Material?.Shader.Name ?? "-"}{(call.Hidden ? " hidden" : "")}{(call.Text is null ? "" : " \"" + call.Text.Replace('\n', ' ') + "\"")}"));
        }
    }

    /// <summary>
    /// Returns the area of the box inside the 1280 x 720 window. A box at X = -100, Y = 0, 300 wide
    /// and 100 high gives 200 * 100 = 20,000; one wholly outside gives 0, not a negative product.
    /// </summary>
    private static double Clamp(RectangleF box)
    {
        var x0 = Math.Max(0, box.X);
        var y0 = Math.Max(0, box.Y);
        var x1 = Math.Min(1280, box.X + box.Width);
        var y1 = Math.Min(720, box.Y + box.Height);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0;
    }
}
