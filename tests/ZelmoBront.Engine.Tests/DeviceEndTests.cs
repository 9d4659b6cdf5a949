using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Engine.Tests;

public class DeviceEndTests
{
    private sealed class Resource(string name, List<string> ends) : IDisposable
    {
        public void Dispose() => ends.Add(name);
    }

    private sealed class Watcher : Component
    {
        public List<string> Ends { get; set; } = [];

        protected override void OnDestroy() => Ends.Add("object");
    }

    [Fact]
    public void The_end_of_a_device_disposes_what_it_was_handed_once_after_its_objects_the_last_handed_first()
    {
        var device = new Device();
        var ends = new List<string>();
        device.CreateObject("watcher").AddComponent<Watcher>().Ends = ends;
        device.DisposeAtEnd(new Resource("connection", ends));
        device.DisposeAtEnd(new Resource("file", ends));

        device.Dispose();
        device.Dispose();

        Assert.Equal(["object", "file", "connection"], ends);
        Assert.Throws<ObjectDisposedException>(() => device.DisposeAtEnd(new Resource("late", ends)));
    }
}
