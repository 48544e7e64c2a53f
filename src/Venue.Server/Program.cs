/*
 * Hands the arguments to ServerCommand and exits with its result code.
 */
using Venue.Server;

return await ServerCommand.RunAsync(args);
