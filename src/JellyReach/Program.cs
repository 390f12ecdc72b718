/*
 * Hands the arguments to GameApp.Run and returns its result as the exit code.
 */
using JellyReach;

return GameApp.Run(args);
