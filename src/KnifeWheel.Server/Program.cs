/*
 * Runs the server and returns its result as the exit code.
 */
using KnifeWheel.Server;

return ServerHost.Run(args);
