namespace Orvo.Reader;
