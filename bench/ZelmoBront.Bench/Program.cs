/*
 * Picks one load run or helper process by the first argument and returns its result as the process
 * exit code; anything else goes to the BenchmarkDotNet switcher.
 */
using BenchmarkDotNet.Running;
using ZelmoBront.Bench;
using ZelmoBront.Bench.Connections;
using ZelmoBront.Bench.Scale;

// With no arguments the value is null and falls to the default; a matched verb proves one element
// exists, so args[1..] cannot throw.
switch (args.FirstOrDefault())
{
    case "listener-load":
        return await ListenerLoad.RunAsync(args[1..]);
    case SignUpLoad.Verb:
        return await SignUpLoad.RunAsync(args[1..]);
    case SignUpBreakdown.Verb:
        return await SignUpBreakdown.RunAsync();
    case SignUpLoad.BaselineVerb:
        return await SignUpLoad.ServeBaselineAsync(args[1..]);
    case OnlineLoad.Verb:
        return await OnlineLoad.RunAsync(args[1..]);
    case RelayLoad.Verb:
        return RelayLoad.Run(args[1..]);
    // RelayLoad starts this same program with only this verb and then talks to it over standard
    // input and output.
    case RelayLoad.ServeVerb:
        return RelayLoad.Serve();
    case RelayScale.Verb:
        return RelayScale.Run(args[1..]);
    case ScaleDriver.Verb:
        return ScaleDriver.Run(args[1..]);
    case ScaleServe.Verb:
        return ScaleServe.Run(args[1..]);
    case CodecFuzzRun.Verb:
        return CodecFuzzRun.Run(args[1..]);
    case IdleConnections.Verb:
        return await IdleConnections.RunAsync(args[1..]);
    case IdleDriver.Verb:
        return await IdleDriver.RunAsync(args[1..]);
    case BareHub.ServeVerb:
        return await BareHub.ServeAsync();
    case WindowLoad.Verb:
        return await WindowLoad.RunAsync(args[1..]);
    // The arguments go on whole, since the first one is not a verb here but the switcher's own.
    default:
        BenchmarkSwitcher.FromAssembly(typeof(ListenerLoad).Assembly).Run(args);
        return 0;
}
