using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Problems found in a content file (clip sets, sound definitions, timelines); the message names file and key.</summary>
public sealed class ContentFormatException(string message) : Exception(message);
