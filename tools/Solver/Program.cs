/*
 * Hands the arguments to SolverApp and exits with its code.
 */
using JellyReach.Solver;
using Spectre.Console;

return await SolverApp.RunAsync(args, AnsiConsole.Console);
