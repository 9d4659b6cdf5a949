using BenchmarkDotNet.Running;
using ZelmoBront.Bench;

if (args is ["listener-load", .. var rest])
{
    return await ListenerLoad.RunAsync(rest);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
