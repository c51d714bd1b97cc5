/*
 * Passes the command line to RegripServer.RunAsync and returns its result as the exit code.
 */
using Regrip.Server;

return await RegripServer.RunAsync(args);
