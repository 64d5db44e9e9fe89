namespace Orvo.Host;
