/*
 * Runs the rankings service and hands its exit code to the shell.
 */
using Tennis.Rankings;

return await RankingsServer.RunAsync(args);
