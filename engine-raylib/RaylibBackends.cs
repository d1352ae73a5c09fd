using Quorvex.Engine.Audio;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.EngineRaylib;

/// <summary>Installs every Raylib backend into an engine. The window must be open (the shell opens it first).</summary>
public static class RaylibBackends
{
    public static void Install(Quorvex.Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Backends.Get<IRenderBackend>() is not RaylibRenderBackend)
        {
            engine.Backends.Set<IRenderBackend>(new RaylibRenderBackend());
        }
        if (engine.Backends.Get<IInputBackend>() is not RaylibInput)
        {
            engine.Backends.Set<IInputBackend>(new RaylibInput());
        }
        if (engine.Backends.Get<IFontRasterizer>() is null)
        {
            engine.Backends.Set<IFontRasterizer>(new RaylibFontRasterizer());
        }
        // Input is read from the first frame on, before any script asks for it.
        engine.GetSystem<InputSystem>();
        // The mixer takes its output when it is made; an engine that already mixes keeps what it has.
        if (engine.Backends.Get<IAudioOutput>() is null && engine.FindSystem<AudioSystem>() is null)
        {
            engine.Backends.Set<IAudioOutput>(new RaylibAudioOutput());
        }
    }

    /// <summary>Releases what <see cref="Install"/> made (GPU resources); call before the window closes.</summary>
    public static void Uninstall(Quorvex.Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Backends.Get<IRenderBackend>() is RaylibRenderBackend renderer)
        {
            renderer.Dispose();
            engine.Backends.Set<IRenderBackend>(new NullRenderBackend(engine.Project.WindowWidth, engine.Project.WindowHeight));
        }
    }
}
