/*
 * Checks the multisampling decision in three stages: recognising a software renderer by name,
 * combining that with the options, and opening a real window to see whether the outcome matches.
 * The first two need no display; the last is skipped without one.
 */
using Tarvolen.Tests.Shared;
using Tarvolen.Engine.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>Multisampling is a choice of the window's options; auto leaves it off under a software rasteriser.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MultisamplingTests
{
    /// <summary>
    /// The SVGA3D row mentions LLVM and still counts as hardware, so matching on that word alone
    /// would be wrong. An empty or null name counts as hardware too.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("SVGA3D; build: RELEASE; LLVM;", false)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_software_rasteriser_is_told_by_its_renderer_name(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    /// <summary>
    /// Antialiasing has the last word: in the final row it is off, and even On gives false.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, true, false, true)]
    [InlineData(Multisampling.Auto, true, true, false)]
    [InlineData(Multisampling.On, true, true, true)]
    [InlineData(Multisampling.Off, true, false, false)]
    [InlineData(Multisampling.On, false, false, false)]
    public void The_options_decide_multisampling_with_auto_following_the_renderer(Multisampling setting, bool antialiasing, bool software, bool expected) =>
        Assert.Equal(expected, new WindowHostOptions { Multisampling = setting, Antialiasing = antialiasing }.WantsMultisampling(software));

    [SkippableTheory]
    [InlineData(Multisampling.Auto)]
    [InlineData(Multisampling.Off)]
    [InlineData(Multisampling.On)]
    public void The_window_opens_with_the_multisampling_asked_for_and_names_its_renderer(Multisampling setting)
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");

        var loop = new GameLoop([new SceneDefinition("Empty", "Assets/Scenes/Empty.scene", static () => { })]);
        loop.LoadFirstScene();
        try
        {
            using var host = new WindowHost(loop, new WindowHostOptions { Width = 320, Height = 200, MaxFrames = 2, FixedFrameTime = 1f / 60f, TargetFrameRate = 240, Multisampling = setting });
            host.Run();
            Assert.NotEqual("", host.RendererName);
            // Auto depends on the machine running the test, so its expected value is worked out
            // from the renderer the window reports. Antialiasing is left at its default, which
            // must be on for On to give true.
            var expected = setting switch
            {
                Multisampling.On => true,
                Multisampling.Off => false,
                _ => !GlRenderer.IsSoftware(host.RendererName),
            };
            Assert.Equal(expected, host.IsMultisampled);
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
