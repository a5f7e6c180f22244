global using static Blueline.Tests.TestLog;
