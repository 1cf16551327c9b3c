/*
 * Passes the command-line arguments to GameApp.Run and returns its result as the process exit
 * code.
 */
using Sawdust.App;

return GameApp.Run(args);
