using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The failure of a component that runs without a part its builder should have handed it through
/// <c>Initialize</c>: it names the component and the part, so a wiring mistake shows where it is made
/// instead of going quiet.
/// </summary>
public static class PartMissing
{
    public static InvalidOperationException In(Component component, string part) =>
        new($"{component.GetType().Name} was not given its {part}: whoever builds it must hand it over through Initialize");
}
