/*
 * Passes the command line to SchemaFiles.Run, whose result becomes the exit code.
 */
using JellyReach.ContentSchemaTool;

return SchemaFiles.Run(args, Console.Out, Console.Error);
