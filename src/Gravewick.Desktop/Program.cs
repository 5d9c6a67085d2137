/*
 * Passes the arguments to GameOptions.Run and returns its exit code.
 */
using Gravewick.Desktop;

return GameOptions.Run(args);
