// The desktop program's entry point.
return 0;
