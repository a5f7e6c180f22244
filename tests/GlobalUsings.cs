global using static Blueline.Tests.TestLog;
global using static Blueline.Tests.UiClicks;
