namespace Venue.Engine.RaylibBackend;
