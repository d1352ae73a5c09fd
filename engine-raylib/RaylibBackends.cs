using Quorvex.Engine.Rendering;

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
