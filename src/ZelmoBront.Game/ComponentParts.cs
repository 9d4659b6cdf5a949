using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game;

/// <summary>
/// How a component reaches a part its <c>Initialize</c> hands it. A component is created with
/// <c>AddComponent</c> and given its parts right after; one that starts or is used without them fails at
/// once, naming itself and the part, instead of quietly doing nothing.
/// </summary>
internal static class ComponentParts
{
    public static T Required<T>(this Component component, [NotNull] T? part, [CallerArgumentExpression(nameof(part))] string name = "")
        where T : class =>
        part ?? throw new InvalidOperationException(
            $"{component.GetType().Name} has no {typeof(T).Name} ({name}): its Initialize must hand it one before the component starts or is used");
}
