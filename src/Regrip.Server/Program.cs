using Regrip.Server;

await RegripServer.RunAsync(args);
