/*
 * Passes the command line to LevelDocsApp; its awaited result becomes the process exit code.
 */
using JellyReach.LevelDocs;

return await LevelDocsApp.RunAsync(args);
