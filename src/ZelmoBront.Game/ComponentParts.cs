using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game;

/// <summary>
/// How a component reaches a part its <c>Initialize</c> hands it. A component is created with
/// <c>AddComponent</c> and given its parts right after; one that starts or is used without them fails at
/// once, naming itself and the part, instead of quietly doing nothing.
/// </summary>
public static class ComponentParts
{
    /// <summary>A part the component cannot do without.</summary>
    public static T Required<T>(this Component component, [NotNull] T? part, [CallerArgumentExpression(nameof(part))] string name = "")
        where T : class =>
        part ?? throw Missing(component, typeof(T), name);

    /// <summary>
    /// A part the component may be handed none of (it then does without), read once its <c>Initialize</c>
    /// has run: before that, none would only mean nobody handed the parts over.
    /// </summary>
    public static T? Optional<T>(this Component component, bool initialized, T? part, [CallerArgumentExpression(nameof(part))] string name = "")
        where T : class =>
        initialized ? part : throw Missing(component, typeof(T), name);

    private static InvalidOperationException Missing(Component component, Type part, string name) =>
        new($"{component.GetType().Name} has no {part.Name} ({name}): its Initialize must hand it over before the component starts or is used");
}
