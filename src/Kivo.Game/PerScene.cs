using System.Runtime.CompilerServices;
using Kivo.Platform;

#pragma warning disable RS0030 // the one keeper of class-wide scene state

namespace Kivo.Game;

/// <summary>
/// Class-wide state that belongs to one scene: each scene gets its own <typeparamref name="T"/>,
/// made on first use and gone with the scene, so scenes side by side never share it.
/// </summary>
internal static class PerScene<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Scene, T> Table = new();

    /// <summary>The state of <paramref name="scene"/>.</summary>
    public static T Of(Scene scene) => Table.GetValue(scene, static _ => new T());

    /// <summary>The state of the scene being run.</summary>
    public static T Current => Of(Scene.Current ?? throw new InvalidOperationException("No scene is running"));

    /// <summary>Gives <paramref name="scene"/> fresh state.</summary>
    public static void Reset(Scene scene) => Table.AddOrUpdate(scene, new T());
}
