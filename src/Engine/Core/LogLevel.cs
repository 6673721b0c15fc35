/*
 * Severity of a log line; Log tags any level besides Information and Warning as "error".
 */
namespace BandanaTrail.Engine.Core;

public enum LogLevel { Information, Warning, Error }
